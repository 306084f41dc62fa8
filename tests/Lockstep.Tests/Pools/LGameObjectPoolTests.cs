/*
 * Exercises a pool that keeps destroyed game objects and hands them out again, by comparing a
 * pooled object with one built by hand from the same components. CounterPool and MadeNew build the
 * two sides, StateOf flattens each into one string, and the tests compare the strings after both
 * objects have lived through the same ticks. Destruction takes effect at the next world tick, so a
 * test destroys, ticks and only then asks the pool again. Components must be able to reset
 * themselves, and an object the pool cannot restore is dropped rather than kept.
 */
using Lockstep.Tests.World;
using yvLockstep;

namespace Lockstep.Tests.Pools;

/// <summary>
/// The world, its scene, its colliders and the task scheduler are reached through statics. Sharing
/// one collection keeps xUnit from running these tests in parallel with others that touch the same
/// state.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class LGameObjectPoolTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case starts with its own world
    /// at frame 0, and Dispose ends it.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>A behaviour with state of every kind a life leaves behind: fields, a disabled flag, a task.</summary>
    private sealed class Counter : Probe, IReusableComponent
    {
        public int Count;
        public int TaskRuns;

        /// <summary>
        /// Clears both counters. StateOf prints them, so a counter forgotten here would show up as
        /// a difference from a newly made object.
        /// </summary>
        public void ResetForReuse()
        {
            Count = 0;
            TaskRuns = 0;
        }
    }

    /// <summary>
    /// Deliberately lacks IReusableComponent, which is what makes the pool refuse it in the last
    /// test.
    /// </summary>
    private sealed class Unresettable : LBehavior
    {
    }

    /// <summary>
    /// Must add the same components in the same order as MadeNew. Otherwise StateOf would differ
    /// because of the recipe and not because of the pool.
    /// </summary>
    private static LGameObjectPool CounterPool() => new(go =>
    {
        go.AddComponent<Counter>();
        go.AddComponent<LCircleCollider2D>();
    });

    private static LGameObject MadeNew(string name)
    {
        var go = new LGameObject(name);
        go.AddComponent<Counter>();
        go.AddComponent<LCircleCollider2D>();
        return go;
    }

    // What a digest, the physics or the frame loop can tell of an object.
    private static string StateOf(LGameObject go)
    {
        // Both components must be present, or the reads below throw. The instance id is left out
        // of the string on purpose, since two live objects never share one; the name is included,
        // so callers use equal names or replace one.
        var counter = go.GetComponent<Counter>()!;
        var circle = go.GetComponent<LCircleCollider2D>()!;
        return string.Join(
            " ",
            go.name,
            go.tag,
            go.layer,
            go.activeSelf,
            go.started,
            go.transform.position,
            go.transform.rotation,
            go.transform.scale,
            go.transform.NoRotation,
            go.transform3d.position,
            go.transform3d.rotation,
            go.GetAllComponents().Count,
            counter.Count,
            counter.TaskRuns,
            counter.enabled,
            counter.started,
            circle.radius,
            circle.center,
            LPhysics2D.colliders.IndexOf(circle) >= 0);
    }

    [Fact]
    public void Warming_takes_no_id_and_joins_nothing()
    {
        // This id is the baseline. Ids are handed out consecutively, so if the five warmed objects
        // had taken any, "after" could not receive before + 1.
        var before = new LGameObject("before").GetInstanceID();
        int roots = LSceneManager.GetActiveScene().GetRootGameObjects().Count;
        int colliders = LPhysics2D.colliders.Count;
        int waiting = yvLockstep.Game.waitingForStartCount;

        var pool = CounterPool();
        pool.Warm(5);

        Assert.Equal(5, pool.IdleCount);
        Assert.Equal(before + 1, new LGameObject("after").GetInstanceID());
        // The root count was taken when "before" already existed, so the one extra root is "after"
        // alone. The same reasoning gives the one extra object waiting for Start.
        Assert.Equal(roots + 1, LSceneManager.GetActiveScene().GetRootGameObjects().Count);
        Assert.Equal(colliders, LPhysics2D.colliders.Count);
        Assert.Equal(waiting + 1, yvLockstep.Game.waitingForStartCount);
        Assert.Empty(world.Journal);
    }

    [Fact]
    public void An_object_from_the_pool_is_registered_and_woken_as_one_made_new()
    {
        var pool = CounterPool();
        pool.Warm(1);
        // Made before the Get call, so the ids show when a pooled object is numbered: it was built
        // first by Warm, yet receives the later id because Get assigns it.
        var made = MadeNew("made");
        var pooled = pool.Get("pooled");
        world.Tick();

        Assert.Equal(made.GetInstanceID() + 1, pooled.GetInstanceID());
        Assert.Same(pooled, LObject.FindGameObjectByInstanceID(pooled.GetInstanceID()));
        Assert.Same(pooled, LSceneManager.GetActiveScene().GetRootGameObjects()[^1]);
        Assert.Equal(StateOf(made).Replace("made", "pooled", StringComparison.Ordinal), StateOf(pooled));
        // Awake and OnEnable run while each object is being created, so they come in pairs per
        // object. Start waits for the tick and then runs for both in creation order. The number
        // after @ is the frame.
        Assert.Equal(
            ["made.0:Awake@0", "made.0:OnEnable@0", "pooled.0:Awake@0", "pooled.0:OnEnable@0", "made.0:Start@0", "pooled.0:Start@0"],
            world.Journal.Where(entry => !entry.Contains("Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_dry_pool_builds_a_new_object()
    {
        var pool = CounterPool();

        var first = pool.Get("a");
        var second = pool.Get("b");

        Assert.NotSame(first, second);
        // Nothing was warmed, so each Get had to build one object: two calls, two built.
        Assert.Equal(2, pool.BuiltCount);
        Assert.Equal(first.GetInstanceID() + 1, second.GetInstanceID());
        Assert.NotNull(second.GetComponent<Counter>());
    }

    /// <summary>
    /// Each label needs a case in the switch below. A label without one would leave the object
    /// untouched, and the comparison would prove nothing about it.
    /// </summary>
    public static TheoryData<string> Leftovers => new() { "fields", "transform", "layer and tag", "disabled", "inactive", "collider", "task" };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void A_returned_object_comes_back_without_anything_of_its_last_life(string leftover)
    {
        var pool = CounterPool();
        var first = pool.Get("walker");
        // Lets Start run, so the first life also leaves its started flags behind.
        world.Tick();
        var counter = first.GetComponent<Counter>()!;
        switch (leftover)
        {
            case "fields":
                counter.Count = 7;
                break;
            case "transform":
                first.transform.position = new FVector2(FScalar.FromInt32(3), FScalar.one);
                first.transform.rotation = new FVector2(FScalar.zero, FScalar.one);
                first.transform.scale = FVector2.zero;
                first.transform3d.position = FVector3.one;
                break;
            case "layer and tag":
                first.layer = 5;
                first.tag = "Boss";
                break;
            case "disabled":
                counter.enabled = false;
                break;
            case "inactive":
                first.SetActive(false);
                break;
            case "collider":
                first.GetComponent<LCircleCollider2D>()!.radius = FScalar.FromInt32(4);
                first.GetComponent<LCircleCollider2D>()!.center = FVector2.one;
                break;
            case "task":
                counter.StartTask(1, () => counter.TaskRuns++);
                // The task has to finish before the object is destroyed, because an object with a
                // task still running is dropped by the pool and the Assert.Same below would fail.
                // Its leftover is the count of 1.
                world.Ticks(2);
                Assert.Equal(1, counter.TaskRuns);
                break;
        }

        LObject.Destroy(first);
        world.Tick();
        var second = pool.Get("walker");
        var made = MadeNew("walker");
        // Both objects get the same four ticks, so their started flags agree, and a task surviving
        // from the first life would have time to raise TaskRuns.
        world.Ticks(4);

        // Checked first because the comparison means something only for a reused object; a newly
        // built one would match anyway.
        Assert.Same(first, second);
        Assert.Equal(StateOf(made), StateOf(second));
    }

    [Fact]
    public void Returning_takes_the_object_out_of_the_world_where_destruction_would()
    {
        var pool = CounterPool();
        var go = pool.Get("walker");
        world.Tick();
        // Read while the object is alive, because the lookup after its return needs the id of this
        // life.
        uint id = go.GetInstanceID();
        var circle = go.GetComponent<LCircleCollider2D>()!;

        LObject.Destroy(go);
        // Destroy only schedules the removal. The object stays findable until the next tick, which
        // is frame 1 here, hence OnDestroy@1 below.
        Assert.Same(go, LObject.FindGameObjectByInstanceID(id));
        world.Tick();

        Assert.Null(LObject.FindGameObjectByInstanceID(id));
        Assert.DoesNotContain(go, LSceneManager.GetActiveScene().GetRootGameObjects().ToArrayForTest());
        Assert.DoesNotContain(circle, LPhysics2D.colliders.ToArrayForTest());
        Assert.Null(circle.gameObject);
        Assert.Contains("walker.0:OnDestroy@1", world.Journal);
        Assert.Equal(1, pool.IdleCount);
    }

    [Fact]
    public void An_object_whose_components_changed_is_dropped_instead_of_kept()
    {
        var pool = CounterPool();
        var go = pool.Get("walker");
        // The object now holds a component the recipe did not add, so it no longer matches what
        // the pool hands out.
        go.AddComponent<OtherProbe>();

        LObject.Destroy(go);
        world.Tick();

        Assert.Equal(0, pool.IdleCount);
        Assert.NotSame(go, pool.Get("walker"));
    }

    [Fact]
    public void An_object_whose_task_still_runs_is_dropped_and_the_task_acts_on_it_alone()
    {
        var pool = CounterPool();
        var go = pool.Get("walker");
        var counter = go.GetComponent<Counter>()!;
        // Started before frame 0, so it is due in frame 3. The object is destroyed in frame 0, and
        // the four later ticks cover frames 1 to 4, so the task fires after its owner is gone.
        counter.StartTask(3, () => counter.TaskRuns++);

        LObject.Destroy(go);
        world.Tick();
        var next = pool.Get("walker");
        world.Ticks(4);

        Assert.NotSame(go, next);
        // The old counter receives the one run and the new object's counter none, which shows that
        // the late task cannot reach into the next life.
        Assert.Equal(1, counter.TaskRuns);
        Assert.Equal(0, next.GetComponent<Counter>()!.TaskRuns);
    }

    [Fact]
    public void A_kind_with_a_component_that_cannot_reset_is_refused_when_built()
    {
        var pool = new LGameObjectPool(go => go.AddComponent<Unresettable>());

        // Creating the pool does not throw; the check happens when an object is built, whether
        // Warm or Get asks for it.
        Assert.Throws<NotSupportedException>(() => pool.Warm(1));
        Assert.Throws<NotSupportedException>(() => pool.Get("x"));
    }
}
