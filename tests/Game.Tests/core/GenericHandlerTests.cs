/*
 * Checks how GenericHandler adds, removes, drops and calls its listeners, using recorders that
 * write their names to a list so that the order of calls can be compared. Listeners bound to logic
 * objects, behaviours or engine objects must stop being called once their owner is gone. The
 * constructor resets the lockstep game, the static counter and Journal before each test, and
 * Dispose resets the game again afterwards. The tests share static state, so they rely on running
 * one at a time within their collection.
 */
using Client.Core.Collections;
using Engine.Core;
using Engine.Loop;
using yvLockstep;

namespace Client.Tests.Core;

[Collection(LockstepWorldCollection.Name)]
public sealed class GenericHandlerTests : IDisposable
{
    /// <summary>
    /// Outlives the test instance because StaticListener has no instance to count on, so the
    /// constructor must set it back to zero.
    /// </summary>
    private static int staticCalls;
    private readonly List<string> calls = [];

    public GenericHandlerTests()
    {
        yvLockstep.Game.Reset();
        staticCalls = 0;
        // The extension methods in BoundListeners are static and can reach this test's list only
        // through Journal.
        Journal = calls;
    }

    public void Dispose() => yvLockstep.Game.Reset();

    [Fact]
    public void A_listener_added_twice_is_held_once_and_moves_to_the_end()
    {
        var handler = new GenericHandler();
        var a = new Recorder("a", calls);
        var b = new Recorder("b", calls);

        // Each mention of a.Call makes a new delegate, so the duplicate has to be found by target
        // and method, not by reference. The second add drops the first entry, which gives b, a.
        handler = handler + a.Call + b.Call + a.Call;
        handler.Emit();

        Assert.Equal(["b", "a"], calls);
    }

    [Fact]
    public void Removing_takes_the_listener_out_and_an_empty_handler_emits_nothing()
    {
        var handler = new GenericHandler();
        var a = new Recorder("a", calls);
        handler += a.Call;
        handler -= a.Call;

        handler.Emit();

        Assert.Empty(calls);
    }

    [Fact]
    public void Listeners_of_gone_logic_objects_and_behaviours_are_dropped_before_the_call()
    {
        var kept = new LGameObject("kept");
        var destroyed = new LGameObject("destroyed");
        // Never attached to an LGameObject. Both probes would write "probe", so a single entry per
        // emit shows that one of them was dropped.
        var detached = new Probe(calls);
        var attached = new LGameObject("host");
        var attachedProbe = attached.AddComponent<Probe>();
        attachedProbe.Calls = calls;
        var handler = new GenericHandler();
        handler.Handler += kept.Record;
        handler.Handler += destroyed.Record;
        handler.Handler += detached.Call;
        handler.Handler += attachedProbe.Call;
        // A static method has no target object, and that must not be mistaken for a listener whose
        // owner is gone.
        handler.Handler += StaticListener;

        LObject.Destroy(destroyed);
        // One game update passes between Destroy and the first emit, so the test covers the state
        // after a tick and not an immediate effect.
        yvLockstep.Game.Update();
        handler.Emit();
        handler.Emit();

        Assert.Equal(["kept", "probe", "kept", "probe"], calls);
        Assert.Equal(2, staticCalls);
    }

    [Fact]
    public void A_listener_bound_to_a_destroyed_engine_object_is_dropped()
    {
        var host = new Host();
        var gameObject = new GameObject("view", host.World);
        var handler = new GenericHandler();
        handler.Handler += gameObject.Record;

        handler.Emit();
        EngineObject.Destroy(gameObject);
        // A frame runs after Destroy and before the second emit, so only the first emit leaves an
        // entry.
        new ManualClock(host).RunFrames(1);
        handler.Emit();

        Assert.Equal(["view"], calls);
    }

    [Fact]
    public void A_throwing_listener_ends_the_emit_and_its_error_reaches_the_caller()
    {
        var handler = new GenericHandler();
        var after = new Recorder("after", calls);
        // Added ahead of the recorder, so an empty list at the end proves that the error stopped
        // the emit before the next listener.
        handler.Handler += () => throw new InvalidOperationException("listener failed");
        handler.Handler += after.Call;

        var error = Assert.Throws<InvalidOperationException>(handler.Emit);

        Assert.Equal("listener failed", error.Message);
        Assert.Empty(calls);
    }

    [Fact]
    public void Clear_removes_every_listener()
    {
        var handler = new GenericHandler();
        handler.Handler += new Recorder("a", calls).Call;
        handler.Handler += StaticListener;

        handler.Clear();
        handler.Emit();

        Assert.Empty(calls);
        Assert.Equal(0, staticCalls);
    }

    [Fact]
    public void Adds_from_racing_threads_are_all_kept()
    {
        var handler = new GenericHandler();
        var recorders = Enumerable.Range(0, 200).Select(i => new Recorder(i.ToString(), calls)).ToArray();

        // Each recorder is a separate target, so none are merged as duplicates, and an add lost in
        // a race would leave fewer than 200 calls.
        Parallel.ForEach(recorders, recorder => handler.Handler += recorder.Call);
        handler.Emit();

        Assert.Equal(200, calls.Count);
    }

    private static void StaticListener() => staticCalls++;

    internal static List<string> Journal { get; private set; } = [];

    private sealed class Recorder(string name, List<string> calls)
    {
        public void Call()
        {
            lock (calls)
            {
                calls.Add(name);
            }
        }
    }


    /// <summary>
    /// AddComponent&lt;Probe&gt;() takes no list, so an attached probe starts with one of its own
    /// and the test assigns Calls afterwards. The other constructor serves the probe that is never
    /// attached.
    /// </summary>
    public sealed class Probe : LBehavior
    {
        public Probe()
        {
        }

        public Probe(List<string> calls) => Calls = calls;

        public List<string> Calls { get; set; } = [];

        public void Call() => Calls.Add("probe");
    }
}

/// <summary>Extension methods bind a listener to the object itself, so the object is the delegate's target.</summary>
internal static class BoundListeners
{
    public static void Record(this LGameObject target) => GenericHandlerTests.Journal.Add(target.name);

    public static void Record(this GameObject target) => GenericHandlerTests.Journal.Add(target.Name);
}
