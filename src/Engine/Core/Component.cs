namespace Engine.Core;

/// <summary>A piece of an object's behaviour or data. Components are made only through <see cref="GameObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _owner;

    protected Component()
        : base(string.Empty)
    {
    }

    internal Component(GameObject owner)
        : base(string.Empty)
    {
        _owner = owner;
    }

    public GameObject GameObject => _owner ?? throw new InvalidOperationException(
        $"{GetType().Name} was constructed directly; add components with GameObject.AddComponent");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    internal override World OwningWorld => GameObject.World;

    internal void Attach(GameObject go) => _owner = go;

    internal override void QueueDestroy()
    {
        if (this is Transform)
        {
            throw new InvalidOperationException($"the transform of '{GameObject.Name}' cannot be destroyed; destroy the object");
        }

        IsDestroying = true;
        GameObject.World.QueueDestroy(this);
    }

    /// <summary>Called once when the component leaves the world, whether alone or with its object.</summary>
    internal virtual void Teardown()
    {
    }
}
