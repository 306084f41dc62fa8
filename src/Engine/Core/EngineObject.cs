namespace Engine.Core;

/// <summary>
/// What scene objects and components share: a process-unique id, a name and the destroyed test.
/// Destruction is deferred to the end of the frame so that every call of the current frame sees a stable world.
/// </summary>
public abstract class EngineObject
{
    private static int _lastInstanceId;
    private string _name;

    protected EngineObject(string name)
    {
        InstanceId = Interlocked.Increment(ref _lastInstanceId);
        _name = name;
    }

    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once the end-of-frame destruction has run for this object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to <see cref="Destroy(EngineObject?)"/> on; such an object gets no further frame calls.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>The null-or-destroyed test callers use in place of a plain null check.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object (with its children) or the component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroying)
        {
            return;
        }

        obj.QueueDestroy();
    }

    /// <summary>Destroys the object after the given game seconds, at the end of the frame in which they have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroying)
        {
            return;
        }

        if (delaySeconds <= 0f)
        {
            obj.QueueDestroy();
            return;
        }

        obj.OwningWorld.DestroyLater(obj, delaySeconds);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";

    internal abstract World OwningWorld { get; }

    internal abstract void QueueDestroy();
}
