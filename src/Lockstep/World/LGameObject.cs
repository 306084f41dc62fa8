using System.Runtime.CompilerServices;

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

    private static int _addComponentScopeCount;
    private static readonly LList<LBehavior> _addComponentScope = new();

    // The list an outermost scope wakes its behaviours from, kept so that closing a scope allocates nothing.
    private static LList<LBehavior>? _spareRelease;

    private LGameObject? _parent;
    private LTransform2D _transform2d;
    private LTransform3D _transform3d;
    private LScene _scene;
    private LList<LGameObject> _children;
    private LList<LComponent> _components;
    // A type's interfaces, asked once: the reflection call makes a new array every time, and a component taken off
    // an object (a shot's collider, each shot) would pay for one.
    private static readonly ConditionalWeakTable<Type, Type[]> _interfaces = new();

    private LDictionary<Type, LComponent> _componentsDic;
    private LList<LBehavior> _behaviors;
    private uint _instanceID;
    public bool m_active;
    public bool m_started;
    private int _layer;
    private int _pendingStartBehavior;
    private bool _colliderDirty2D;
    private bool _colliderDirty3D;
    private bool _destroyed;
    private string _tag;

    // Set on the objects of a pool: their destruction parks them there while they still hold the kind's components.
    private LGameObjectPool? _pool;
    private LComponent[]? _kindComponents;
    private bool _buildingIdle;
    private LList<uint>? _pooledTasks;

    // An object of a once-only pool: the components its build step made wait here, outside the object, until its
    // maker adds one of their type; the build step itself adds here instead of to the object.
    private LList<LComponent>? _prepared;
    private bool _preparing;

    public LGameObject(string name)
        : this(name, UNTAGGED)
    {
    }

    public LGameObject(string name, string tag)
        : this(name, tag, 0)
    {
    }

    /// <summary>
    /// An object whose component lists are sized up front for <paramref name="componentCount"/> components (its two
    /// transforms included), for a maker that knows how many it adds: the lists do not grow on the way.
    /// </summary>
    public LGameObject(string name, string tag, int componentCount)
    {
        _children = new LList<LGameObject>();
        _components = componentCount > 0 ? new LList<LComponent>(componentCount) : new LList<LComponent>();
        _componentsDic = componentCount > 0 ? new LDictionary<Type, LComponent>(componentCount) : new LDictionary<Type, LComponent>();
        _behaviors = componentCount > 0 ? new LList<LBehavior>(componentCount) : new LList<LBehavior>();
        m_active = true;
        m_name = name;
        _tag = tag;
        _instanceID = Game.CreateInstanceID();
        _transform2d = AddComponent<LTransform2D>();
        _transform3d = AddComponent<LTransform3D>();
        _scene = LSceneManager.GetActiveScene();
        _scene.AddRootGameObject(this);
        Game.OnGameObjectCreated(this);
    }

    // An idle object of a pool: no id, in no scene or list, out of the world until it is revived.
    private LGameObject(LGameObjectPool pool, string tag, int componentCount, bool prepares)
    {
        _children = new LList<LGameObject>();
        _components = componentCount > 0 ? new LList<LComponent>(componentCount) : new LList<LComponent>();
        _componentsDic = componentCount > 0 ? new LDictionary<Type, LComponent>(componentCount) : new LDictionary<Type, LComponent>();
        _behaviors = componentCount > 0 ? new LList<LBehavior>(componentCount) : new LList<LBehavior>();
        _pool = pool;
        _buildingIdle = true;
        m_active = true;
        _tag = tag;
        _transform2d = AddComponent<LTransform2D>();
        _transform3d = AddComponent<LTransform3D>();
        _scene = LSceneManager.GetActiveScene();
        _preparing = prepares;
    }

    public LGameObject? parent
    {
        get => _parent;
        set => SetParent(value);
    }

    public LTransform2D transform => _transform2d;

    public LTransform3D transform3d => _transform3d;

    public LScene scene => _scene;

    public bool activeSelf => m_active;

    public bool activeInHierarchy
    {
        get
        {
            for (var node = this; node is not null; node = node._parent)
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

    public bool startedAllBehaviors => m_started && _pendingStartBehavior == 0;

    public LList<LBehavior> behaviors => _behaviors;

    public int childCount => _children.Count;

    public string tag
    {
        get => _tag;
        set => _tag = value;
    }

    public int layer
    {
        get => _layer;
        set => _layer = value;
    }

    internal bool colliderDirty2D => _colliderDirty2D;

    internal bool colliderDirty3D => _colliderDirty3D;

    // A destroyed object is out of the world; a pooled one may come back only as a new object with a fresh id.
    internal bool destroyed => _destroyed;

    public LGameObject GetChild(int index) => _children[index];

    public LList<LComponent> GetAllComponents() => _components;

    public uint GetInstanceID() => _instanceID;

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool IsChildOf(LGameObject other)
    {
        for (var node = _parent; node is not null; node = node._parent)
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

    /// <summary>
    /// A new component of the type, attached and woken now. On an object of a once-only pool a component of exactly
    /// that type made ahead by the pool's build step stands in for the new one, at this point and with this wake-up.
    /// </summary>
    public T AddComponent<T>()
        where T : LComponent, new()
    {
        if (_preparing)
        {
            return Prepare(new T());
        }

        return (T)Attach(TakePrepared(typeof(T)) ?? new T());
    }

    /// <summary>
    /// Adds a component that no object holds (one given up through <see cref="RemoveComponent"/>) exactly as
    /// <see cref="AddComponent{T}()"/> adds a new one: it is first reset the way a pooled object's components are.
    /// </summary>
    public T AddComponent<T>(T component)
        where T : LComponent, IReusableComponent
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.gameObject is not null)
        {
            throw new InvalidOperationException($"{typeof(T).Name} is still on {component.gameObject.name}.");
        }

        component.ResetForNextLife();
        if (component is LBehavior behavior)
        {
            behavior.ResetLifecycle();
        }

        return (T)Attach(component);
    }

    public LComponent AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(LComponent).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete logic component.", nameof(type));
        }

        if (_preparing)
        {
            return Prepare((LComponent)Activator.CreateInstance(type)!);
        }

        return Attach(TakePrepared(type) ?? (LComponent)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// The maker of an object of a once-only pool is done: the components made ahead that it did not add are dropped,
    /// so none stands in later for a component the object's life adds.
    /// </summary>
    public void DropPrepared() => _prepared = null;

    /// <summary>
    /// Opens an add-components scope: behaviours added until the outermost scope closes get their
    /// Awake and OnEnable only then, so they all see each other's components.
    /// </summary>
    public static void BeginAddComponents() => _addComponentScopeCount++;

    public static void EndAddComponents()
    {
        if (_addComponentScopeCount <= 0)
        {
            throw new InvalidOperationException("EndAddComponents without a matching BeginAddComponents.");
        }

        _addComponentScopeCount--;
        if (_addComponentScopeCount > 0)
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
            _spareRelease = releasing;
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        if (_componentsDic.TryGetValue(typeof(T), out var cached))
        {
            return cached as T;
        }

        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match)
            {
                _componentsDic.Add(typeof(T), _components[i]);
                return match;
            }
        }

        return null;
    }

    public LComponent? GetComponent(Type type)
    {
        if (_componentsDic.TryGetValue(type, out var cached))
        {
            return cached;
        }

        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i].GetType() == type)
            {
                _componentsDic.Add(type, _components[i]);
                return _components[i];
            }
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        int found = 0;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T)
            {
                found++;
            }
        }

        var result = new T[found];
        found = 0;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match)
            {
                result[found++] = match;
            }
        }

        return result;
    }

    public void RemoveComponent(LComponent component)
    {
        if (!_components.Remove(component))
        {
            return;
        }

        ForgetCachedLookups(component);
        if (component is LBehavior behavior)
        {
            if (!behavior.m_started)
            {
                _pendingStartBehavior--;
            }

            _behaviors.Remove(behavior);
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
        var copy = CopyTree(_parent);
        copy.JoinParentOrScene();
        copy.Awake();
        return copy;
    }

    public void MarkColliderDirty2D()
    {
        _colliderDirty2D = true;
        LPhysics2D.MarkColliderDirty(this);
    }

    public void ClearColliderDirty2D() => _colliderDirty2D = false;

    public void MarkColliderDirty3D()
    {
        _colliderDirty3D = true;
        LPhysics3D.MarkColliderDirty(this);
    }

    public void ClearColliderDirty3D() => _colliderDirty3D = false;

    public void RecordChildLocalTransform()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i]._transform2d.RecordLocalTransform();
        }
    }

    public void UpdateChildWorldTransform()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i]._transform2d.UpdateWorldTransform();
        }
    }

    internal LList<LGameObject> children => _children;

    internal void KeepTaskOfPooled(uint taskId)
    {
        if (_pool is not null && taskId != 0)
        {
            (_pooledTasks ??= new LList<uint>()).Add(taskId);
        }
    }

    internal static LGameObject CreateIdle(LGameObjectPool pool, string tag, int componentCount, bool prepares) => new(pool, tag, componentCount, prepares);

    /// <summary>Ends the build of an idle object of a once-only pool: it stays out of the world with its components aside.</summary>
    internal void SealPrepared()
    {
        if (_components.Count != 2 || _children.Count > 0)
        {
            throw new NotSupportedException("An object of a once-only pool is built with its components made ahead, not added.");
        }

        _preparing = false;
        _buildingIdle = false;
        _destroyed = true;
    }

    /// <summary>Ends an idle object's build: every component must reset itself, and the object stays out of the world.</summary>
    internal void SealIdle()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not IReusableComponent)
            {
                throw new NotSupportedException($"{_components[i].GetType().Name} cannot be pooled: it does not reset itself for reuse.");
            }
        }

        if (_children.Count > 0)
        {
            throw new NotSupportedException("A pooled object is built without children.");
        }

        _kindComponents = new LComponent[_components.Count];
        for (int i = 0; i < _components.Count; i++)
        {
            _kindComponents[i] = _components[i];
        }

        _buildingIdle = false;
        _destroyed = true;
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].SetGameObject(null);
        }
    }

    /// <summary>
    /// Brings an idle object into the world the way the constructor and the adding of its components would: a fresh
    /// id, a new root of the active scene, the id map and the start list, then Awake and OnEnable in component order.
    /// </summary>
    internal void Revive(string name, string tag)
    {
        m_name = name;
        _tag = tag;
        _layer = 0;
        _parent = null;
        m_active = true;
        m_started = false;
        _colliderDirty2D = false;
        _colliderDirty3D = false;
        _destroyed = false;
        _instanceID = Game.CreateInstanceID();
        _pendingStartBehavior = 0;
        if (_kindComponents is null)
        {
            // Once-only: nothing has lived on the object yet, and it leaves its pool for good.
            _pool = null;
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
            {
                var component = _components[i];
                component.SetGameObject(this);
                component.ResetForNextLife();
                if (component is LBehavior behavior)
                {
                    behavior.ResetLifecycle();
                    _pendingStartBehavior++;
                }
            }
        }

        _scene = LSceneManager.GetActiveScene();
        _scene.AddRootGameObject(this);
        Game.OnGameObjectCreated(this);
        for (int i = 0; i < _behaviors.Count; i++)
        {
            TriggerComponentAwakeEnable(_behaviors[i]);
        }
    }

    /// <summary>Starts the object's waiting behaviours and, the first time, its subtree.</summary>
    internal void Start()
    {
        if (!m_active || _destroyed)
        {
            return;
        }

        int behaviorCount = _behaviors.Count;
        for (int i = 0; i < behaviorCount && i < _behaviors.Count; i++)
        {
            var behavior = _behaviors[i];
            if (behavior is not null && behavior.m_enabled && !behavior.m_started)
            {
                Game.GuardedStart(behavior);
                behavior.m_started = true;
                _pendingStartBehavior--;
            }
        }

        if (m_started)
        {
            return;
        }

        int childCount = _children.Count;
        for (int i = 0; i < childCount && i < _children.Count; i++)
        {
            _children[i].Start();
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
        int behaviorCount = _behaviors.Count;
        for (int i = 0; i < behaviorCount && i < _behaviors.Count; i++)
        {
            var behavior = _behaviors[i];
            if (behavior is not null && behavior.m_enabled && behavior.m_started)
            {
                Game.GuardedUpdate(behavior);
            }
        }

        int childCount = _children.Count;
        for (int i = 0; i < childCount && i < _children.Count; i++)
        {
            var child = _children[i];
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
        if (_destroyed)
        {
            return;
        }

        _destroyed = true;
        int behaviorCount = _behaviors.Count;
        for (int i = 0; i < behaviorCount && i < _behaviors.Count; i++)
        {
            var behavior = _behaviors[i];
            if (behavior is not null)
            {
                Game.GuardedOnDestroy(behavior);
            }
        }

        bool park = HoldsKindComponents() && !HasLiveTasks();
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].SetGameObject(null);
        }

        if (!park)
        {
            _components.Clear();
            _componentsDic.Clear();
            _prepared = null;
        }

        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count)
            {
                _children[i].Destory();
            }
        }

        _children.Clear();
        LeaveParentOrScene();
        Game.OnGameObjectDestroyed(this);
        if (park)
        {
            _pool!.Park(this);
        }
    }

    private T Prepare<T>(T component)
        where T : LComponent
    {
        (_prepared ??= new LList<LComponent>()).Add(component);
        return component;
    }

    private LComponent? TakePrepared(Type type)
    {
        if (_prepared is null)
        {
            return null;
        }

        for (int i = 0; i < _prepared.Count; i++)
        {
            if (_prepared[i].GetType() == type)
            {
                var component = _prepared[i];
                _prepared.RemoveAt(i);
                return component;
            }
        }

        return null;
    }

    private LComponent Attach(LComponent component)
    {
        component.SetGameObject(this);
        _components.Add(component);
        var type = component.GetType();
        if (_componentsDic.ContainsKey(type))
        {
            LockstepLog.Error("LGameObject.AddComponent: has component of " + type.Name);
        }
        else
        {
            _componentsDic.Add(type, component);
        }

        if (component is LBehavior behavior)
        {
            _behaviors.Add(behavior);
            if (!_buildingIdle)
            {
                TriggerComponentAwakeEnable(behavior);
            }

            if (m_started && _pendingStartBehavior == 0)
            {
                Game.AddWaitForStartGameObject(this);
            }

            _pendingStartBehavior++;
        }

        return component;
    }

    // A task still running after its object's destruction acts on the components it captured; were they reused, it
    // would act on the next life. Such an object is dropped as if it had no pool. The list is checked after OnDestroy,
    // where components stop the tasks that should end with them.
    private bool HasLiveTasks()
    {
        if (_pooledTasks is null)
        {
            return false;
        }

        bool live = false;
        for (int i = 0; i < _pooledTasks.Count && !live; i++)
        {
            live = LTaskManager.Instance.FindIndex(_pooledTasks[i]) >= 0;
        }

        _pooledTasks.Clear();
        return live;
    }

    private bool HoldsKindComponents()
    {
        if (_pool is null || _kindComponents is null || _kindComponents.Length != _components.Count)
        {
            return false;
        }

        for (int i = 0; i < _kindComponents.Length; i++)
        {
            if (!ReferenceEquals(_kindComponents[i], _components[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static void TriggerComponentAwakeEnable(LBehavior behavior)
    {
        if (_addComponentScopeCount > 0)
        {
            _addComponentScope.Add(behavior);
            return;
        }

        AwakeAndEnable(behavior);
    }

    private static LList<LBehavior> TakeDeferredBehaviours()
    {
        var releasing = _spareRelease ?? new LList<LBehavior>();
        _spareRelease = null;
        for (int i = 0; i < _addComponentScope.Count; i++)
        {
            releasing.Add(_addComponentScope[i]);
        }

        _addComponentScope.Clear();
        return releasing;
    }

    // Those not reached go back ahead of anything a still-open scope deferred meanwhile.
    private static void DeferAgain(LList<LBehavior> releasing, int from)
    {
        int deferredMeanwhile = _addComponentScope.Count;
        for (int i = from; i < releasing.Count; i++)
        {
            _addComponentScope.Add(releasing[i]);
        }

        for (int i = 0; i < deferredMeanwhile; i++)
        {
            _addComponentScope.Add(_addComponentScope[i]);
        }

        _addComponentScope.RemoveRange(0, deferredMeanwhile);
    }

    private static void AwakeAndEnable(LBehavior behavior)
    {
        behavior.Awake();
        behavior.TriggerEnableDisable();
    }

    private void SetParent(LGameObject? value)
    {
        if (ReferenceEquals(value, _parent))
        {
            return;
        }

        if (value is not null && (ReferenceEquals(value, this) || value.IsChildOf(this)))
        {
            throw new ArgumentException($"{m_name} cannot become a child of itself or of its own descendant {value.m_name}.", nameof(value));
        }

        LeaveParentOrScene();
        _parent = value;
        JoinParentOrScene();
    }

    // An object without a parent is one of its scene's roots.
    private void JoinParentOrScene()
    {
        if (_parent is not null)
        {
            _parent._children.Add(this);
        }
        else
        {
            _scene.AddRootGameObject(this);
        }
    }

    private void LeaveParentOrScene()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            _scene.RemoveRootGameObject(this);
        }
    }

    private void TriggerEnableDisableInTree()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is LBehavior behavior)
            {
                behavior.TriggerEnableDisable();
            }
        }

        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].TriggerEnableDisableInTree();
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

        foreach (var contract in _interfaces.GetValue(component.GetType(), static type => type.GetInterfaces()))
        {
            ForgetIfCached(contract, component);
        }
    }

    private void ForgetIfCached(Type type, LComponent component)
    {
        if (_componentsDic.TryGetValue(type, out var cached) && ReferenceEquals(cached, component))
        {
            _componentsDic.Remove(type);
        }
    }

    private LGameObject CopyTree(LGameObject? parentOfCopy)
    {
        var copy = (LGameObject)MemberwiseClone();
        copy._parent = parentOfCopy;
        copy._children = new LList<LGameObject>();
        copy._components = new LList<LComponent>();
        copy._componentsDic = new LDictionary<Type, LComponent>();
        copy._behaviors = new LList<LBehavior>();
        copy._pool = null;
        copy._kindComponents = null;
        copy._pooledTasks = null;
        copy._prepared = null;
        for (int i = 0; i < _components.Count; i++)
        {
            var original = _components[i];
            var component = original.Clone();
            component.SetGameObject(copy);
            copy._components.Add(component);
            if (!copy._componentsDic.ContainsKey(component.GetType()))
            {
                copy._componentsDic.Add(component.GetType(), component);
            }

            if (component is LBehavior behavior)
            {
                copy._behaviors.Add(behavior);
            }

            if (ReferenceEquals(original, _transform2d))
            {
                copy._transform2d = (LTransform2D)component;
            }
            else if (ReferenceEquals(original, _transform3d))
            {
                copy._transform3d = (LTransform3D)component;
            }
        }

        for (int i = 0; i < _children.Count; i++)
        {
            copy._children.Add(_children[i].CopyTree(copy));
        }

        return copy;
    }

    private void Awake()
    {
        for (int i = 0; i < _behaviors.Count; i++)
        {
            TriggerComponentAwakeEnable(_behaviors[i]);
        }

        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].Awake();
        }
    }
}
