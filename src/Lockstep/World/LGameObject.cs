namespace yvLockstep;

/// <summary>
/// A logic object: a node of the scene tree with ordered components and behaviours, two transforms,
/// a layer, a tag and an active flag. Creation takes effect at once (id, Awake, OnEnable); Start
/// waits for the next start pass of the frame loop and destruction for the end of a frame loop.
/// </summary>
public sealed class LGameObject : LObject
{
    public const string UNTAGGED = "Untagged";
    public const int layerCount = 32;

    private static int m_addComponentScopeCount;
    private static readonly LList<LBehavior> m_addComponentScope = new();

    // The list an outermost scope wakes its behaviours from, kept so that closing a scope allocates nothing.
    private static LList<LBehavior>? m_spareRelease;

    private LGameObject? m_parent;
    private LTransform2D m_transform2d;
    private LTransform3D m_transform3d;
    private LScene m_scene;
    private LList<LGameObject> m_children;
    private LList<LComponent> m_components;
    private LDictionary<Type, LComponent> m_componentsDic;
    private LList<LBehavior> m_behaviors;
    private uint m_instanceID;
    public bool m_active;
    public bool m_started;
    private int m_layer;
    private int m_pendingStartBehavior;
    private bool m_colliderDirty2D;
    private bool m_colliderDirty3D;
    private bool m_destroyed;
    private string m_tag;

    public LGameObject(string name)
        : this(name, UNTAGGED)
    {
    }

    public LGameObject(string name, string tag)
    {
        m_children = new LList<LGameObject>();
        m_components = new LList<LComponent>();
        m_componentsDic = new LDictionary<Type, LComponent>();
        m_behaviors = new LList<LBehavior>();
        m_active = true;
        m_name = name;
        m_tag = tag;
        m_instanceID = Game.CreateInstanceID();
        m_transform2d = AddComponent<LTransform2D>();
        m_transform3d = AddComponent<LTransform3D>();
        m_scene = LSceneManager.GetActiveScene();
        m_scene.AddRootGameObject(this);
        Game.OnGameObjectCreated(this);
    }

    public LGameObject? parent
    {
        get => m_parent;
        set => SetParent(value);
    }

    public LTransform2D transform => m_transform2d;

    public LTransform3D transform3d => m_transform3d;

    public LScene scene => m_scene;

    public bool activeSelf => m_active;

    public bool activeInHierarchy
    {
        get
        {
            for (var node = this; node is not null; node = node.m_parent)
            {
                if (!node.m_active)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public bool started => m_started;

    public bool startedAllBehaviors => m_started && m_pendingStartBehavior == 0;

    public LList<LBehavior> behaviors => m_behaviors;

    public int childCount => m_children.Count;

    public string tag
    {
        get => m_tag;
        set => m_tag = value;
    }

    public int layer
    {
        get => m_layer;
        set => m_layer = value;
    }

    internal bool colliderDirty2D => m_colliderDirty2D;

    internal bool colliderDirty3D => m_colliderDirty3D;

    // A destroyed object is out of the world for good.
    internal bool destroyed => m_destroyed;

    public LGameObject GetChild(int index) => m_children[index];

    public LList<LComponent> GetAllComponents() => m_components;

    public uint GetInstanceID() => m_instanceID;

    public bool CompareTag(string tag) => string.Equals(m_tag, tag, StringComparison.Ordinal);

    public bool IsChildOf(LGameObject other)
    {
        for (var node = m_parent; node is not null; node = node.m_parent)
        {
            if (ReferenceEquals(node, other))
            {
                return true;
            }
        }

        return false;
    }

    public void SetActive(bool value)
    {
        if (value == m_active)
        {
            return;
        }

        m_active = value;
        TriggerEnableDisableInTree();
    }

    public T AddComponent<T>()
        where T : LComponent, new() => (T)Attach(new T());

    public LComponent AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(LComponent).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete logic component.", nameof(type));
        }

        return Attach((LComponent)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Opens an add-components scope: behaviours added until the outermost scope closes get their
    /// Awake and OnEnable only then, so they all see each other's components.
    /// </summary>
    public static void BeginAddComponents() => m_addComponentScopeCount++;

    public static void EndAddComponents()
    {
        if (m_addComponentScopeCount <= 0)
        {
            throw new InvalidOperationException("EndAddComponents without a matching BeginAddComponents.");
        }

        m_addComponentScopeCount--;
        if (m_addComponentScopeCount > 0)
        {
            return;
        }

        // The deferred behaviours leave the shared list before the first of them wakes: an Awake
        // that opens and closes a scope of its own then releases only what it deferred itself,
        // instead of waking these again (and itself, without end).
        var releasing = TakeDeferredBehaviours();
        int released = 0;
        try
        {
            for (; released < releasing.Count; released++)
            {
                AwakeAndEnable(releasing[released]);
            }
        }
        catch
        {
            // A failing Awake or OnEnable reaches the caller; the behaviours not reached yet wait
            // for the next outermost scope to close instead of being woken twice or never.
            DeferAgain(releasing, released + 1);
            throw;
        }
        finally
        {
            releasing.Clear();
            m_spareRelease = releasing;
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        if (m_componentsDic.TryGetValue(typeof(T), out var cached))
        {
            return cached as T;
        }

        for (int i = 0; i < m_components.Count; i++)
        {
            if (m_components[i] is T match)
            {
                m_componentsDic.Add(typeof(T), m_components[i]);
                return match;
            }
        }

        return null;
    }

    public LComponent? GetComponent(Type type)
    {
        if (m_componentsDic.TryGetValue(type, out var cached))
        {
            return cached;
        }

        for (int i = 0; i < m_components.Count; i++)
        {
            if (m_components[i].GetType() == type)
            {
                m_componentsDic.Add(type, m_components[i]);
                return m_components[i];
            }
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        int found = 0;
        for (int i = 0; i < m_components.Count; i++)
        {
            if (m_components[i] is T)
            {
                found++;
            }
        }

        var result = new T[found];
        found = 0;
        for (int i = 0; i < m_components.Count; i++)
        {
            if (m_components[i] is T match)
            {
                result[found++] = match;
            }
        }

        return result;
    }

    public void RemoveComponent(LComponent component)
    {
        if (!m_components.Remove(component))
        {
            return;
        }

        ForgetCachedLookups(component);
        if (component is LBehavior behavior)
        {
            if (!behavior.m_started)
            {
                m_pendingStartBehavior--;
            }

            m_behaviors.Remove(behavior);
        }

        component.SetGameObject(null);
    }

    public static LGameObject? FindRootGameObject(uint instanceId) => LSceneManager.GetActiveScene().FindRootGameObject(instanceId);

    public static LGameObject? FindRootGameObject(string name) => LSceneManager.GetActiveScene().FindRootGameObject(name);

    /// <summary>
    /// Deep copy of the object and its subtree, attached beside the original. The copies keep the
    /// originals' ids and flags and join neither the id map nor the start list.
    /// </summary>
    public LGameObject Clone()
    {
        var copy = CopyTree(m_parent);
        copy.JoinParentOrScene();
        copy.Awake();
        return copy;
    }

    public void MarkColliderDirty2D()
    {
        m_colliderDirty2D = true;
        LPhysics2D.MarkColliderDirty(this);
    }

    public void ClearColliderDirty2D() => m_colliderDirty2D = false;

    public void MarkColliderDirty3D()
    {
        m_colliderDirty3D = true;
        LPhysics3D.MarkColliderDirty(this);
    }

    public void ClearColliderDirty3D() => m_colliderDirty3D = false;

    public void RecordChildLocalTransform()
    {
        for (int i = 0; i < m_children.Count; i++)
        {
            m_children[i].m_transform2d.RecordLocalTransform();
        }
    }

    public void UpdateChildWorldTransform()
    {
        for (int i = 0; i < m_children.Count; i++)
        {
            m_children[i].m_transform2d.UpdateWorldTransform();
        }
    }

    internal LList<LGameObject> children => m_children;

    /// <summary>Starts the object's waiting behaviours and, the first time, its subtree.</summary>
    internal void Start()
    {
        if (!m_active || m_destroyed)
        {
            return;
        }

        int behaviorCount = m_behaviors.Count;
        for (int i = 0; i < behaviorCount && i < m_behaviors.Count; i++)
        {
            var behavior = m_behaviors[i];
            if (behavior is not null && behavior.m_enabled && !behavior.m_started)
            {
                Game.GuardedStart(behavior);
                behavior.m_started = true;
                m_pendingStartBehavior--;
            }
        }

        if (m_started)
        {
            return;
        }

        int childCount = m_children.Count;
        for (int i = 0; i < childCount && i < m_children.Count; i++)
        {
            m_children[i].Start();
        }

        m_started = true;
        Game.OnGameObjectStarted(this);
    }

    /// <summary>
    /// Updates the behaviours, then the children, depth first. The object's own active flag is not
    /// looked at again between its behaviours.
    /// </summary>
    internal void Update()
    {
        int behaviorCount = m_behaviors.Count;
        for (int i = 0; i < behaviorCount && i < m_behaviors.Count; i++)
        {
            var behavior = m_behaviors[i];
            if (behavior is not null && behavior.m_enabled && behavior.m_started)
            {
                Game.GuardedUpdate(behavior);
            }
        }

        int childCount = m_children.Count;
        for (int i = 0; i < childCount && i < m_children.Count; i++)
        {
            var child = m_children[i];
            if (child.m_active && child.m_started)
            {
                child.Update();
            }
        }
    }

    /// <summary>
    /// Carries out the destruction of the object and of its subtree (last child first, after the
    /// object's own behaviours). Destroying twice does nothing.
    /// </summary>
    internal void Destory()
    {
        if (m_destroyed)
        {
            return;
        }

        m_destroyed = true;
        int behaviorCount = m_behaviors.Count;
        for (int i = 0; i < behaviorCount && i < m_behaviors.Count; i++)
        {
            var behavior = m_behaviors[i];
            if (behavior is not null)
            {
                Game.GuardedOnDestroy(behavior);
            }
        }

        for (int i = 0; i < m_components.Count; i++)
        {
            m_components[i].SetGameObject(null);
        }

        m_components.Clear();
        m_componentsDic.Clear();

        for (int i = m_children.Count - 1; i >= 0; i--)
        {
            if (i < m_children.Count)
            {
                m_children[i].Destory();
            }
        }

        m_children.Clear();
        LeaveParentOrScene();
        Game.OnGameObjectDestroyed(this);
    }

    private LComponent Attach(LComponent component)
    {
        component.SetGameObject(this);
        m_components.Add(component);
        var type = component.GetType();
        if (m_componentsDic.ContainsKey(type))
        {
            LockstepLog.Error("LGameObject.AddComponent: has component of " + type.Name);
        }
        else
        {
            m_componentsDic.Add(type, component);
        }

        if (component is LBehavior behavior)
        {
            m_behaviors.Add(behavior);
            TriggerComponentAwakeEnable(behavior);
            if (m_started && m_pendingStartBehavior == 0)
            {
                Game.AddWaitForStartGameObject(this);
            }

            m_pendingStartBehavior++;
        }

        return component;
    }

    private static void TriggerComponentAwakeEnable(LBehavior behavior)
    {
        if (m_addComponentScopeCount > 0)
        {
            m_addComponentScope.Add(behavior);
            return;
        }

        AwakeAndEnable(behavior);
    }

    private static LList<LBehavior> TakeDeferredBehaviours()
    {
        var releasing = m_spareRelease ?? new LList<LBehavior>();
        m_spareRelease = null;
        for (int i = 0; i < m_addComponentScope.Count; i++)
        {
            releasing.Add(m_addComponentScope[i]);
        }

        m_addComponentScope.Clear();
        return releasing;
    }

    // Those not reached go back ahead of anything a still-open scope deferred meanwhile.
    private static void DeferAgain(LList<LBehavior> releasing, int from)
    {
        int deferredMeanwhile = m_addComponentScope.Count;
        for (int i = from; i < releasing.Count; i++)
        {
            m_addComponentScope.Add(releasing[i]);
        }

        for (int i = 0; i < deferredMeanwhile; i++)
        {
            m_addComponentScope.Add(m_addComponentScope[i]);
        }

        m_addComponentScope.RemoveRange(0, deferredMeanwhile);
    }

    private static void AwakeAndEnable(LBehavior behavior)
    {
        behavior.Awake();
        behavior.TriggerEnableDisable();
    }

    private void SetParent(LGameObject? value)
    {
        if (ReferenceEquals(value, m_parent))
        {
            return;
        }

        if (value is not null && (ReferenceEquals(value, this) || value.IsChildOf(this)))
        {
            throw new ArgumentException($"{m_name} cannot become a child of itself or of its own descendant {value.m_name}.", nameof(value));
        }

        LeaveParentOrScene();
        m_parent = value;
        JoinParentOrScene();
    }

    // An object without a parent is one of its scene's roots.
    private void JoinParentOrScene()
    {
        if (m_parent is not null)
        {
            m_parent.m_children.Add(this);
        }
        else
        {
            m_scene.AddRootGameObject(this);
        }
    }

    private void LeaveParentOrScene()
    {
        if (m_parent is not null)
        {
            m_parent.m_children.Remove(this);
        }
        else
        {
            m_scene.RemoveRootGameObject(this);
        }
    }

    private void TriggerEnableDisableInTree()
    {
        for (int i = 0; i < m_components.Count; i++)
        {
            if (m_components[i] is LBehavior behavior)
            {
                behavior.TriggerEnableDisable();
            }
        }

        for (int i = 0; i < m_children.Count; i++)
        {
            m_children[i].TriggerEnableDisableInTree();
        }
    }

    // The cache holds a component under its exact class and under any base class or interface it
    // was looked up by; those are the only keys that can refer to it.
    private void ForgetCachedLookups(LComponent component)
    {
        for (var type = component.GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            ForgetIfCached(type, component);
        }

        foreach (var contract in component.GetType().GetInterfaces())
        {
            ForgetIfCached(contract, component);
        }
    }

    private void ForgetIfCached(Type type, LComponent component)
    {
        if (m_componentsDic.TryGetValue(type, out var cached) && ReferenceEquals(cached, component))
        {
            m_componentsDic.Remove(type);
        }
    }

    private LGameObject CopyTree(LGameObject? parentOfCopy)
    {
        var copy = (LGameObject)MemberwiseClone();
        copy.m_parent = parentOfCopy;
        copy.m_children = new LList<LGameObject>();
        copy.m_components = new LList<LComponent>();
        copy.m_componentsDic = new LDictionary<Type, LComponent>();
        copy.m_behaviors = new LList<LBehavior>();
        for (int i = 0; i < m_components.Count; i++)
        {
            var original = m_components[i];
            var component = original.Clone();
            component.SetGameObject(copy);
            copy.m_components.Add(component);
            if (!copy.m_componentsDic.ContainsKey(component.GetType()))
            {
                copy.m_componentsDic.Add(component.GetType(), component);
            }

            if (component is LBehavior behavior)
            {
                copy.m_behaviors.Add(behavior);
            }

            if (ReferenceEquals(original, m_transform2d))
            {
                copy.m_transform2d = (LTransform2D)component;
            }
            else if (ReferenceEquals(original, m_transform3d))
            {
                copy.m_transform3d = (LTransform3D)component;
            }
        }

        for (int i = 0; i < m_children.Count; i++)
        {
            copy.m_children.Add(m_children[i].CopyTree(copy));
        }

        return copy;
    }

    private void Awake()
    {
        for (int i = 0; i < m_behaviors.Count; i++)
        {
            TriggerComponentAwakeEnable(m_behaviors[i]);
        }

        for (int i = 0; i < m_children.Count; i++)
        {
            m_children[i].Awake();
        }
    }
}
