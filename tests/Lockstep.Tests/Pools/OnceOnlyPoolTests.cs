/*
 * Exercises the pool made by OnceOnly, which builds objects and components ahead of time but lets
 * each object live once. The recipe prepares components that stay detached; after Get, the maker
 * adds its components as usual and receives the prepared ones in place of new ones. DropPrepared
 * ends that phase, and later additions create fresh components. The tests run the same Make on a
 * new object and on a pooled one, then compare ids, callback order and state.
 */
using Lockstep.Tests.World;
using yvLockstep;

namespace Lockstep.Tests.Pools;

[Collection(LockstepWorldCollection.Name)]
public sealed class OnceOnlyPoolTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Collects the prepared components in recipe order, so a test can tell by reference whether
    /// the maker received one of them or a new one.
    /// </summary>
    private readonly List<LComponent> madeAhead = [];

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The count of 5 is the three components added here plus the two an object already has by
    /// itself, the ones skipped where the component lists are compared.
    /// </summary>
    private LGameObjectPool WalkerPool() => LGameObjectPool.OnceOnly(
        go =>
        {
            madeAhead.Add(go.AddComponent<Probe>());
            madeAhead.Add(go.AddComponent<LCircleCollider2D>());
            madeAhead.Add(go.AddComponent<OtherProbe>());
        },
        componentCount: 5);

    // A maker that does work between its components, which must see the earlier ones awake and the later ones absent.
    private static void Make(LGameObject go)
    {
        go.AddComponent<Probe>();
        // Records what is visible halfway through. Two own components plus the Probe give 3, and
        // the collider must read as absent although it is already prepared.
        Probe.Journal!.Add($"{go.name}: {go.GetAllComponents().Count} components so far, collider {go.GetComponent<LCircleCollider2D>() is not null}");
        var circle = go.AddComponent<LCircleCollider2D>();
        circle.radius = FScalar.FromInt32(2);
        go.AddComponent<OtherProbe>();
        // Also called on an object made new, which has nothing prepared, so both kinds go through
        // identical steps.
        go.DropPrepared();
    }

    /// <summary>
    /// Lists the component type names in order, so a prepared component attached at the wrong place
    /// would show up. The collider is looked up by membership, since its index differs between two
    /// objects.
    /// </summary>
    private static string StateOf(LGameObject go) => string.Join(
        " ",
        go.name,
        go.activeSelf,
        go.started,
        go.transform.position,
        go.GetAllComponents().Count,
        string.Join(",", go.GetAllComponents().ToArrayForTest().Select(c => c.GetType().Name)),
        go.GetComponent<LCircleCollider2D>()!.radius,
        LPhysics2D.colliders.IndexOf(go.GetComponent<LCircleCollider2D>()!) >= 0);

    // The order of the callbacks and the maker's steps, named alike and without the frames they fell in.
    private static string[] Order(IEnumerable<string> journal) =>
        journal.Where(line => !line.Contains("Update", StringComparison.Ordinal)).Select(line => line.Split('@')[0].Replace("made", "walker", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Warming_takes_no_id_and_joins_nothing()
    {
        var before = new LGameObject("before").GetInstanceID();
        int roots = LSceneManager.GetActiveScene().GetRootGameObjects().Count;
        int colliders = LPhysics2D.colliders.Count;

        var pool = WalkerPool();
        pool.Warm(3);

        Assert.Equal(3, pool.IdleCount);
        // Three objects with three recipe components each. None has a gameObject yet, so holding
        // one of them does not lead to an object.
        Assert.Equal(9, madeAhead.Count);
        Assert.All(madeAhead, component => Assert.Null(component.gameObject));
        Assert.Equal(before + 1, new LGameObject("after").GetInstanceID());
        Assert.Equal(roots + 1, LSceneManager.GetActiveScene().GetRootGameObjects().Count);
        Assert.Equal(colliders, LPhysics2D.colliders.Count);
        Assert.Empty(world.Journal);
    }

    [Fact]
    public void An_object_made_ahead_takes_its_id_and_wakes_in_its_makers_order_as_one_made_new()
    {
        var pool = WalkerPool();
        pool.Warm(1);
        var made = new LGameObject("made");
        Make(made);
        world.Ticks(2);
        // A copy is needed, because the journal is cleared in place before the pooled object's
        // run.
        var madeJournal = world.Journal.ToList();
        world.Journal.Clear();

        // This life begins two frames after the other one, which is why Order strips the frame
        // numbers. The first object is still alive, and the Update lines it may add are filtered
        // out there too.
        var pooled = pool.Get("walker");
        Make(pooled);
        world.Ticks(2);

        Assert.Equal(made.GetInstanceID() + 1, pooled.GetInstanceID());
        Assert.Same(pooled, LObject.FindGameObjectByInstanceID(pooled.GetInstanceID()));
        Assert.Same(pooled, LSceneManager.GetActiveScene().GetRootGameObjects()[^1]);
        // Compares references: past the object's own two components, the maker must have received
        // exactly the prepared ones, in order.
        Assert.Equal(madeAhead, pooled.GetAllComponents().ToArrayForTest().Skip(2));
        Assert.Equal(Order(madeJournal), Order(world.Journal));
        Assert.Contains("walker: 3 components so far, collider False", world.Journal);
        Assert.Equal(StateOf(made).Replace("made", "walker", StringComparison.Ordinal), StateOf(pooled));
    }

    [Fact]
    public void An_object_serves_one_life_and_a_holder_keeping_it_sees_it_gone()
    {
        var pool = WalkerPool();
        // Two are warmed and two are taken. Had the destroyed object gone back, IdleCount would
        // end at 1; had it been handed out again, second would be the same as first.
        pool.Warm(2);
        var first = pool.Get("walker");
        Make(first);
        // Plays the part of code that keeps a component beyond its object's life. Since the
        // component is not reused, its null gameObject stays a reliable sign that the object is
        // gone.
        var held = first.GetComponent<Probe>()!;
        uint id = first.GetInstanceID();
        world.Tick();

        LObject.Destroy(first);
        world.Tick();
        var second = pool.Get("walker");
        Make(second);
        world.Ticks(2);

        Assert.Null(held.gameObject);
        Assert.Null(LObject.FindGameObjectByInstanceID(id));
        Assert.NotSame(first, second);
        Assert.NotSame(held, second.GetComponent<Probe>());
        Assert.Equal(0, pool.IdleCount);
        Assert.Equal(2, pool.BuiltCount);
        Assert.Empty(first.GetAllComponents().ToArrayForTest());
    }

    /// <summary>
    /// Components can be added through the generic method or by a Type argument. The mixed cases
    /// check that preparing by one and asking by the other still finds the same component.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_component_made_ahead_by_its_type_stands_in_for_one_added_by_its_type(bool madeByType, bool addedByType)
    {
        // Nothing is warmed, so Get runs the recipe itself and fills madeAhead before it returns.
        var pool = LGameObjectPool.OnceOnly(go => madeAhead.Add(madeByType ? go.AddComponent(typeof(Probe)) : go.AddComponent<Probe>()));
        var go = pool.Get("walker");

        var added = addedByType ? go.AddComponent(typeof(Probe)) : go.AddComponent<Probe>();

        Assert.Same(madeAhead[0], added);
        Assert.Same(go, added.gameObject);
        // Awake carries the name given to Get, so it ran once the maker asked for the component
        // and not during preparation.
        Assert.Contains("walker.0:Awake@0", world.Journal);
    }

    [Fact]
    public void A_component_made_ahead_stands_in_only_for_its_own_type_and_only_while_the_maker_makes()
    {
        var pool = LGameObjectPool.OnceOnly(go => madeAhead.Add(go.AddComponent<Probe>()));
        var go = pool.Get("walker");

        // A Probe is prepared, but the request is for another type, so a new component is made and
        // the Probe stays waiting.
        var other = go.AddComponent<OtherProbe>();
        go.DropPrepared();
        // The type matches now, but DropPrepared has already discarded the waiting Probe, so this
        // one is new and the old one stays without a gameObject.
        var later = go.AddComponent<Probe>();

        Assert.NotSame(madeAhead[0], other);
        Assert.NotSame(madeAhead[0], later);
        Assert.Null(madeAhead[0].gameObject);
        Assert.Same(go, later.gameObject);
    }
}
