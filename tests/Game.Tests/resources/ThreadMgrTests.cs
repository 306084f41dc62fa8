/*
 * Exercises the main-thread action queue and the background job runner of ThreadMgr, then the
 * ComponentSingleton base through a small counting subclass. A ManualClock steps the frames of a
 * fresh Host by hand, so queued actions run inside RunFrames and their results are judged by frame
 * counts, not by elapsed time. The host has to exist before an Instance is first read, because the
 * singleton's object is made in that host's world. The pool test is different: it uses real
 * threads, held in place by events and bounded by Limit.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Updater;

namespace Client.Tests.Resources;

/// <summary>The main-thread queue on the manual clock, its pool runner and the component singleton it stands on.</summary>
public sealed class ThreadMgrTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly Host _host = new();

    /// <summary>
    /// Frames of 1/128 s end at 0.0078, 0.0156 and 0.0234 s, so 0.011 runs in frame 2 and 0.02 in
    /// frame 3. A delay of 0.01 would also need two such frames, yet it runs in frame 1, because
    /// delays up to a hundredth count as immediate. The 0.5 row lands exactly on its second
    /// quarter-second frame, so reaching the due time is enough.
    /// </summary>
    [Theory]
    // delay, frame length (exact in binary), frame the action runs in (counting from the frame after queueing)
    [InlineData(0f, 1f / 128, 1)]
    [InlineData(-1f, 1f / 128, 1)]
    [InlineData(0.01f, 1f / 128, 1)]
    [InlineData(0.011f, 1f / 128, 2)]
    [InlineData(0.02f, 1f / 64, 2)]
    [InlineData(0.02f, 1f / 128, 3)]
    [InlineData(0.5f, 1f / 4, 2)]
    public void A_delay_above_a_hundredth_waits_for_the_first_frame_that_reaches_its_due_time(float delay, float frame, int expected)
    {
        var clock = new ManualClock(_host, frame);
        var queue = ThreadMgr.Instance;
        // Time already stands above zero when the action is queued, so a due time counted from the
        // start of the clock would show up as a run that is too early.
        clock.RunFrames(3);
        // No row expects 0, so an action that never runs fails the test too.
        long ranIn = 0;
        var queuedAfter = Time.FrameCount;

        queue.QueueOnMainThread(() => ranIn = Time.FrameCount - queuedAfter, delay);
        clock.RunFrames(6);

        Assert.Equal(expected, ranIn);
    }

    [Theory]
    [InlineData("first", "second")]
    [InlineData("second", "first")]
    public void Actions_from_two_threads_run_in_the_order_their_producers_took_the_lock(string before, string after)
    {
        var clock = new ManualClock(_host);
        var queue = ThreadMgr.Instance;
        var ran = new List<string>();

        // RunOnThread joins its thread before it returns, so the first producer has surely queued
        // before the second one starts.
        RunOnThread(() => queue.QueueOnMainThread(() => ran.Add(before)));
        RunOnThread(() => queue.QueueOnMainThread(() => ran.Add(after)));
        clock.RunFrames(1);

        Assert.Equal([before, after], ran);
    }

    [Fact]
    public void Many_producers_lose_nothing_and_each_keeps_its_own_order()
    {
        var clock = new ManualClock(_host);
        var queue = ThreadMgr.Instance;
        var ran = new List<(int Producer, int Index)>();

        Parallel.For(0, 8, producer =>
        {
            for (var i = 0; i < 500; i++)
            {
                // A for variable is shared by the closures made in the loop; without this copy the
                // actions would record the value it holds when they run.
                var index = i;
                queue.QueueOnMainThread(() => ran.Add((producer, index)));
            }
        });
        clock.RunFrames(1);

        Assert.Equal(4000, ran.Count);
        // GroupBy keeps the source order inside a group, so each producer must show 0 to 499 in
        // sequence while the producers may interleave freely.
        Assert.All(ran.GroupBy(r => r.Producer), g => Assert.Equal(Enumerable.Range(0, 500), g.Select(r => r.Index)));
    }

    [Fact]
    public void An_action_queued_while_the_pass_runs_waits_for_the_next_frame()
    {
        var clock = new ManualClock(_host);
        var queue = ThreadMgr.Instance;
        var ran = new List<long>();

        queue.QueueOnMainThread(() => queue.QueueOnMainThread(() => ran.Add(Time.FrameCount)));
        clock.RunFrames(1);
        // The outer action ran in this frame and queued the inner one during the pass; had the
        // same pass picked that up, this number would be recorded instead of the next.
        var firstFrame = Time.FrameCount;
        clock.RunFrames(1);

        Assert.Equal([firstFrame + 1], ran);
    }

    // A throwing action runs once, is logged, and takes nothing queued behind it down with it, immediate or delayed.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void An_action_that_throws_is_logged_and_the_actions_queued_behind_it_run_in_the_same_frame(float delay)
    {
        using var log = new CapturingLogSink();
        // A quarter-second frame is longer than the 0.1 s delay, so immediate and delayed actions
        // both fall due in the first frame and one expected list serves both rows.
        var clock = new ManualClock(_host, 1f / 4);
        var queue = ThreadMgr.Instance;
        var ran = new List<(string What, long Frame)>();

        queue.QueueOnMainThread(() => ran.Add(("before", Time.FrameCount)), delay);
        queue.QueueOnMainThread(() =>
        {
            ran.Add(("throws", Time.FrameCount));
            throw new InvalidOperationException("queued action broke");
        }, delay);
        queue.QueueOnMainThread(() => ran.Add(("behind", Time.FrameCount)), delay);
        queue.QueueOnMainThread(() => ran.Add(("delayed", Time.FrameCount)), 0.1f);
        var next = Time.FrameCount + 1;
        clock.RunFrames(3);

        Assert.Equal([("before", next), ("throws", next), ("behind", next), ("delayed", next)], ran);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Exception && e.Message == "an action of the main-thread queue: queued action broke");
    }

    [Fact]
    public void A_ninth_pool_job_waits_until_one_of_eight_has_finished_and_a_throwing_job_gives_its_place_back()
    {
        var gates = Enumerable.Range(0, ThreadMgr.maxThreads).Select(_ => new ManualResetEventSlim()).ToArray();
        var started = new CountdownEvent(ThreadMgr.maxThreads);
        // A foreach variable is new in each iteration, so every job waits on its own gate.
        foreach (var gate in gates)
        {
            ThreadMgr.RunAsync(() =>
            {
                started.Signal();
                // The time limit lets the job end even if the test fails before its gate is
                // opened.
                gate.Wait(Limit);
                throw new InvalidOperationException("a pool job's failure stays in the job");
            });
        }

        // The eight places are known to be taken only once each job has signalled; before that the
        // ninth might still find one free.
        Assert.True(started.Wait(Limit));
        var ninthReturned = new ManualResetEventSlim();
        var ninthRan = new ManualResetEventSlim();
        // RunAsync blocks its caller while no place is free, so the ninth call gets its own thread
        // and the test thread stays able to open a gate.
        new Thread(() =>
        {
            ThreadMgr.RunAsync(ninthRan.Set);
            ninthReturned.Set();
        }) { IsBackground = true }.Start();

        Assert.False(ninthReturned.Wait(TimeSpan.FromMilliseconds(200)));
        // The released job ends by throwing, so the ninth call can return only if a failed job
        // also gives up its place.
        gates[3].Set();
        Assert.True(ninthReturned.Wait(Limit));
        Assert.True(ninthRan.Wait(Limit));
        foreach (var gate in gates)
        {
            gate.Set();
        }

        // RunningJobs is static; waiting for zero shows that the eight failures and the ninth job
        // have given back their places.
        Assert.True(SpinWait.SpinUntil(() => ThreadMgr.RunningJobs == 0, Limit));
    }

    [Fact]
    public void The_first_instance_makes_its_own_persistent_object_named_after_the_full_type_name()
    {
        var queue = ThreadMgr.Instance;

        Assert.Equal("Singleton of Updater.ThreadMgr", queue.GameObject.Name);
        Assert.Same(_host.World, queue.World);
        Assert.True(_host.World.IsPersistent(queue.GameObject));
        Assert.Same(queue, ThreadMgr.Instance);
        // Clearing the scene and running a frame must leave the persistent object alone, and the
        // later read must not make a second root.
        _host.World.ClearScene();
        new ManualClock(_host).RunFrames(1);
        Assert.Same(queue, ThreadMgr.Instance);
        Assert.Single(_host.World.Roots, root => root.Name == "Singleton of Updater.ThreadMgr");
    }

    private static void RunOnThread(Action work)
    {
        var thread = new Thread(() => work()) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(Limit));
    }
}

/// <summary>
/// Checks when the singleton base creates, finds, records and initializes its instance, with
/// Counting.Inits telling an instance set up through the Instance property from one that merely
/// recorded itself.
/// </summary>
public sealed class ComponentSingletonTests
{
    private readonly Host _host = new();

    [Fact]
    public void The_first_instance_is_made_on_its_own_object_and_initialized_once()
    {
        var first = Counting.Instance;
        var again = Counting.Instance;

        Assert.Same(first, again);
        Assert.Equal(1, first.Inits);
        Assert.Equal("Singleton of " + typeof(Counting).FullName, first.GameObject.Name);
    }

    [Fact]
    public void A_component_made_while_none_is_recorded_becomes_the_instance_without_an_init()
    {
        var clock = new ManualClock(_host);
        // Reading Instance makes one, which is then destroyed; the frame completes that, so
        // nothing is recorded when the next component is added.
        EngineObject.Destroy(Counting.Instance.GameObject);
        clock.RunFrames(1);

        var placed = new GameObject("placed", _host.World).AddComponent<Counting>();

        Assert.Same(placed, Counting.Instance);
        Assert.Equal(0, placed.Inits);
    }

    [Fact]
    public void An_active_component_in_the_scene_is_found_recorded_kept_and_initialized_and_an_inactive_one_is_not()
    {
        var clock = new ManualClock(_host);
        var recorded = Counting.Instance;
        // The inactive component is created before the active one, so a search that did not skip
        // inactive objects could return it.
        new GameObject("parked", _host.World, active: false).AddComponent<Counting>();
        var holder = new GameObject("holder", _host.World);
        var child = new GameObject("child", _host.World);
        child.Transform.SetParent(holder.Transform);
        // Added while another instance is still recorded, this component does not take its place;
        // it has to be found by the search once the recorded one is gone.
        var placed = child.AddComponent<Counting>();
        EngineObject.Destroy(recorded.GameObject);
        clock.RunFrames(1);

        var found = Counting.Instance;

        Assert.Same(placed, found);
        Assert.Equal(1, found.Inits);
        // The component sits on the child, but it is the root holder that must have become
        // persistent.
        Assert.True(_host.World.IsPersistent(holder));
    }

    [Fact]
    public void A_thread_without_a_host_gets_the_recorded_instance()
    {
        var recorded = Counting.Instance;
        Counting? seen = null;

        // The new thread has no host of its own, so the getter must fall back on the recorded
        // instance.
        var thread = new Thread(() => seen = Counting.Instance) { IsBackground = true };
        thread.Start();

        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.Same(recorded, seen);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced()
    {
        var clock = new ManualClock(_host);
        var first = Counting.Instance;
        EngineObject.Destroy(first.GameObject);
        clock.RunFrames(1);

        var second = Counting.Instance;

        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal(1, second.Inits);
    }

    public sealed class Counting : ComponentSingleton<Counting>
    {
        public int Inits { get; private set; }

        public override void Init()
        {
            Inits++;
            base.Init();
        }
    }
}
