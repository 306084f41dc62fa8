using System.Buffers;

namespace Engine.Core;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and an ordered list of components.
/// An object is active in the hierarchy when it and every ancestor are active.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    private readonly List<Component> _components = [];
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    /// <summary>Makes an active root object in the world of the current thread's host.</summary>
    public GameObject(string name = "GameObject")
        : this(name, World.Current ?? throw new InvalidOperationException(
            "no world on this thread: create objects on the thread that runs the host, or pass the world"))
    {
    }

    public GameObject(string name, World world, bool active = true)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        _activeSelf = active;
        Transform = new Transform(this);
        _components.Add(Transform);
        world.AddRoot(this);
        _activeInHierarchy = active;
    }

    public World World { get; }

    public Transform Transform { get; }

    public string Tag { get; set; } = UntaggedTag;

    public int Layer
    {
        get => _layer;
        set
        {
            LayerNames.Check(value);
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Turns the object on or off. Behaviours below it get OnEnable or OnDisable at once, parents before children;
    /// routines of objects that go inactive stop.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        var was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveChanged(was);
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of the type. A behaviour on an object that is active in the hierarchy is awoken and enabled
    /// before this returns; on an inactive object that waits for the object's activation.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {type.Name} to '{Name}': the object is destroyed");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.FullName} is not a component type that can be added", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type) ??
                                    throw new InvalidOperationException($"{type.FullName} could not be created"));
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            World.Register(behaviour);
            if (_activeInHierarchy)
            {
                World.RunAwakeAndEnable(behaviour);
            }
        }

        return component;
    }

    /// <summary>The first component of the type, or implementing the interface.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>The first match on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    internal override World OwningWorld => World;

    internal override void QueueDestroy()
    {
        MarkDestroying();
        World.QueueDestroy(this);
    }

    internal void OnHierarchyActiveChanged(bool wasActiveInHierarchy)
    {
        var now = _activeSelf && (Transform.Parent?.GameObject._activeInHierarchy ?? true);
        if (now == wasActiveInHierarchy)
        {
            return;
        }

        if (now)
        {
            PropagateActivation();
        }
        else
        {
            PropagateDeactivation();
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void DeactivateForDestroy() => PropagateDeactivation();

    private void PropagateActivation()
    {
        var now = _activeSelf && (Transform.Parent?.GameObject._activeInHierarchy ?? true);
        if (!now || _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = true;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour behaviour)
            {
                World.RunAwakeAndEnable(behaviour);
            }

            // A callback above may have switched this object off again; the rest then waits for the next activation.
            if (!_activeInHierarchy)
            {
                return;
            }
        }

        var children = ChildrenCopy(out int count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                children[i].GameObject.PropagateActivation();
            }
        }
        finally
        {
            GiveBack(children, count);
        }
    }

    private void PropagateDeactivation()
    {
        if (!_activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = false;
        World.Routines.StopAllOf(this);
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour { IsEnabledNow: true } behaviour)
            {
                World.RunDisable(behaviour);
            }
        }

        var children = ChildrenCopy(out int count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                children[i].GameObject.PropagateDeactivation();
            }
        }
        finally
        {
            GiveBack(children, count);
        }
    }

    // A callback below may move the children, so the walk goes over a copy; a rented one, since views go on and off
    // (pooled models, shots) every frame.
    private Transform[] ChildrenCopy(out int count)
    {
        var children = Transform.Children;
        count = children.Count;
        if (count == 0)
        {
            return [];
        }

        var copy = ArrayPool<Transform>.Shared.Rent(count);
        for (var i = 0; i < count; i++)
        {
            copy[i] = children[i];
        }

        return copy;
    }

    private static void GiveBack(Transform[] copy, int count)
    {
        if (count > 0)
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    private void MarkDestroying()
    {
        IsDestroying = true;
        foreach (var component in _components)
        {
            component.IsDestroying = true;
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.MarkDestroying();
        }
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match)
            {
                found.Add(match);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(found, includeInactive);
        }
    }
}
