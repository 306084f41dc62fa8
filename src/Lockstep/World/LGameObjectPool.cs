namespace yvLockstep;

/// <summary>
/// Reusable logic objects of one kind: the same components in the same order, added by the kind's build step.
/// <para>
/// An object leaving the pool (<see cref="Get"/>) takes a fresh instance id at that moment, joins the id map, the
/// start list and the active scene as a new root, exactly as the constructor does, and then wakes its behaviours in
/// component order as if they were being added. <see cref="LObject.Destroy(LGameObject)"/> returns it: at the point
/// where destruction would run, its behaviours get OnDestroy (which takes colliders out of the physics and stops
/// their tasks), it leaves the scene and the id map, and it waits in the pool instead of being dropped. Ids, scene
/// order and every digested value are therefore as they would be with objects made new.
/// </para>
/// <para>
/// Warming builds idle objects that take no id and join nothing, so it changes no world state. A pool that runs dry
/// builds a new object. An object is dropped on return, not kept, when its component list changed during its life
/// or a task started through one of its components still runs after OnDestroy (the task would act on the next life).
/// </para>
/// <para>
/// A kind is poolable only where nothing outside it keeps a reference to the object or its components past their
/// destruction: such a holder would see the next life as its old one alive again. Holders that must outlast a life
/// keep the instance id and look it up, which a later life never answers to.
/// </para>
/// </summary>
public sealed class LGameObjectPool
{
    private readonly Stack<LGameObject> _idle = new();
    private readonly Action<LGameObject> _build;
    private readonly string _tag;
    private int _built;

    /// <param name="build">Adds the kind's components to an idle object; it must not take ids or touch the world.</param>
    public LGameObjectPool(Action<LGameObject> build, string tag = LGameObject.UNTAGGED)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(tag);
        _build = build;
        _tag = tag;
    }

    public int IdleCount => _idle.Count;

    /// <summary>How many objects the pool has built, warmed or made because it ran dry.</summary>
    public int BuiltCount => _built;

    /// <summary>Builds idle objects until <paramref name="count"/> wait.</summary>
    public void Warm(int count)
    {
        while (_idle.Count < count)
        {
            _idle.Push(Build());
        }
    }

    /// <summary>An object of the kind, named <paramref name="name"/>, as if just made and built.</summary>
    public LGameObject Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var gameObject = _idle.Count > 0 ? _idle.Pop() : Build();
        gameObject.Revive(name, _tag);
        return gameObject;
    }

    /// <summary>Forgets the idle objects (for a room that unloads).</summary>
    public void Clear() => _idle.Clear();

    internal void Park(LGameObject gameObject) => _idle.Push(gameObject);

    private LGameObject Build()
    {
        var gameObject = LGameObject.CreateIdle(this, _tag);
        _build(gameObject);
        gameObject.SealIdle();
        _built++;
        return gameObject;
    }
}
