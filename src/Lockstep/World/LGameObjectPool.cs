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
/// <para>
/// A once-only pool (<see cref="OnceOnly"/>) is for kinds that holders do keep past a life: each object serves one
/// life and is dropped at its destruction like one made new. What it saves is the making: its build step makes the
/// components ahead without adding them, and the object's maker, adding a component of one of their types after
/// <see cref="Get"/>, gets the one made ahead in place of a new one, attached and woken at that point in the maker's
/// order. A component made ahead must therefore be one whose construction reads nothing of the world.
/// </para>
/// </summary>
public sealed class LGameObjectPool
{
    private readonly Stack<LGameObject> _idle = new();
    private readonly Action<LGameObject> _build;
    private readonly string _tag;
    private readonly bool _onceOnly;
    private readonly int _componentCount;
    private int _built;

    /// <param name="build">Adds the kind's components to an idle object; it must not take ids or touch the world.</param>
    public LGameObjectPool(Action<LGameObject> build, string tag = LGameObject.UNTAGGED)
        : this(build, tag, onceOnly: false, componentCount: 0)
    {
    }

    private LGameObjectPool(Action<LGameObject> build, string tag, bool onceOnly, int componentCount)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(tag);
        _build = build;
        _tag = tag;
        _onceOnly = onceOnly;
        _componentCount = componentCount;
    }

    /// <summary>
    /// A pool whose objects serve one life each. <paramref name="prepare"/> makes the components ahead through the
    /// object's AddComponent calls, which on an idle object of this pool only put them aside (it may size their
    /// storage through what they return); <paramref name="componentCount"/> sizes the object's component lists as
    /// <see cref="LGameObject(string, string, int)"/> does.
    /// </summary>
    public static LGameObjectPool OnceOnly(Action<LGameObject> prepare, int componentCount = 0, string tag = LGameObject.UNTAGGED) =>
        new(prepare, tag, onceOnly: true, componentCount);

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
        var gameObject = LGameObject.CreateIdle(this, _tag, _componentCount, prepares: _onceOnly);
        _build(gameObject);
        if (_onceOnly)
        {
            gameObject.SealPrepared();
        }
        else
        {
            gameObject.SealIdle();
        }

        _built++;
        return gameObject;
    }
}
