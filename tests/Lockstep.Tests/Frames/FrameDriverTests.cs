/*
 * Drives LockStepManager by pushing SyncFrame objects and calling Update, then checks what ran,
 * what was recycled and where LTime stands. Each test gets its own TestWorld, which leaves the
 * manager playing and collects log lines, recycled frames and callbacks. The manager and LTime are
 * static, so the tests share one xUnit collection, which keeps them from running in parallel, and
 * Dispose ends the world before the next test. The expected raw times count 1024 to one second: at
 * rate 16 a frame adds 64.
 */
using Lockstep.Tests.World;
using yvLockstep;

namespace Lockstep.Tests.Frames;

[Collection(LockstepWorldCollection.Name)]
public sealed class FrameDriverTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<int> executed = new();

    public FrameDriverTests()
    {
        // A test that assigns its own OnExecute replaces this handler, and executed then stays
        // empty.
        world.OnExecute = frame => executed.Add(frame.frameIndex);
    }

    public void Dispose() => world.Dispose();

    private static SyncFrame Frame(int index) => new() { frameIndex = index };

    private IEnumerable<string> NotFoundErrors => world.Errors.Where(message => message.Contains("not found"));

    [Fact]
    public void The_frame_runs_its_steps_in_order()
    {
        var order = new List<string>();
        var gameObject = new LGameObject("obj");
        gameObject.AddComponent<Probe>().OnUpdateHook = _ => order.Add("update@" + LTime.frameIndex);
        world.OnExecute = frame => order.Add("execute@" + LTime.frameIndex);
        world.OnAfterFrame = () => order.Add("after@" + LTime.frameIndex);
        // Returning false keeps a tick task alive and true ends it, so this one runs in frames 0
        // and 1. The recycled count it notes shows that the frame goes back before the tasks run.
        gameObject.GetComponent<Probe>()!.StartTick(() =>
        {
            order.Add($"task@{LTime.frameIndex} recycled={world.Recycled.Count}");
            return LTime.frameIndex == 1;
        });

        world.Ticks(2);

        // Every step of a frame sees the same LTime.frameIndex, so the index may advance only
        // after the tasks.
        Assert.Equal(
            new[]
            {
                "execute@0", "update@0", "after@0", "task@0 recycled=1",
                "execute@1", "update@1", "after@1", "task@1 recycled=2",
            },
            order);
        Assert.Equal(2, LTime.frameIndex);
        // Two frames of 64 raw units each.
        Assert.Equal(128, LTime.time.rawValue);
    }

    /// <summary>
    /// Three ticks simulate frames 0 to 2, so the next index is 3. Lower indexes are refused and
    /// leave serverFrameIndex at 2; index 3 is queued, and so is 9, although 3 to 8 have not
    /// arrived.
    /// </summary>
    [Theory]
    [InlineData(-1, true, 2)]
    [InlineData(1, true, 2)]
    [InlineData(2, true, 2)]
    [InlineData(3, false, 3)]
    [InlineData(9, false, 9)]
    public void Pushes_for_frames_already_simulated_are_recycled_at_once(int index, bool refused, int expectedServerFrame)
    {
        world.Ticks(3);
        // Drops the three frames recycled by the ticks, so that the list shows just what this push
        // does.
        world.Recycled.Clear();
        var frame = Frame(index);

        LockStepManager.PushSyncFrame(frame);

        Assert.Equal(refused, world.Recycled.Contains(frame));
        Assert.Equal(expectedServerFrame, LockStepManager.serverFrameIndex);
        Assert.Equal(refused ? 0 : 1, LockStepManager.queuedFrameCount);
    }

    [Fact]
    public void Of_two_frames_pushed_for_one_index_the_first_is_executed_and_the_second_recycled_at_once()
    {
        var first = Frame(0);
        var second = Frame(0);
        SyncFrame? seen = null;
        world.OnExecute = frame => seen = frame;

        LockStepManager.PushSyncFrame(first);
        LockStepManager.PushSyncFrame(second);
        // The duplicate comes back during the push, before any Update; the first frame comes back
        // once it has been executed.
        Assert.Equal(new[] { second }, world.Recycled);

        LockStepManager.Update();
        Assert.Same(first, seen);
        Assert.Equal(new[] { second, first }, world.Recycled);
    }

    /// <summary>
    /// A gap does not stall the simulation. With frame 5 alone in the queue, one Update runs frames
    /// 0 to 5: the first five log an error and skip the execute callback, yet still update the
    /// behaviours.
    /// </summary>
    [Fact]
    public void Missing_frames_are_logged_and_simulated_without_input()
    {
        var probe = new LGameObject("obj").AddComponent<Probe>();
        LockStepManager.PushSyncFrame(Frame(5));

        LockStepManager.Update();

        Assert.Equal(6, LTime.frameIndex);
        Assert.Equal(6, probe.Updates);
        Assert.Equal(new[] { 5 }, executed);
        Assert.Equal(
            Enumerable.Range(0, 5).Select(i => $"ExecuteSyncFrame: frameIndex = {i} not found, LTime.frameIndex = {i}, serverFrameIndex = 5"),
            NotFoundErrors);
    }

    /// <summary>
    /// Each entry is the frame index after one more Update. With 25 frames due the calls run 10,
    /// 10, 5 and 0 frames, so the backlog is spread over calls and nothing is skipped.
    /// </summary>
    [Theory]
    [InlineData(25, new[] { 10, 20, 25, 25 })]
    [InlineData(10, new[] { 10, 10 })]
    [InlineData(11, new[] { 10, 11 })]
    [InlineData(1, new[] { 1, 1 })]
    public void At_most_ten_frames_run_per_call(int due, int[] frameIndexAfterEachCall)
    {
        for (int i = 0; i < due; i++)
        {
            LockStepManager.PushSyncFrame(Frame(i));
        }

        foreach (int expected in frameIndexAfterEachCall)
        {
            LockStepManager.Update();
            Assert.Equal(expected, LTime.frameIndex);
        }

        Assert.Equal(Enumerable.Range(0, due), executed);
        Assert.Empty(NotFoundErrors);
    }

    [Fact]
    public void Update_while_stopped_or_with_nothing_due_changes_nothing()
    {
        var probe = new LGameObject("obj").AddComponent<Probe>();
        world.Tick();
        LockStepManager.Update();
        LockStepManager.Update();
        Assert.Equal(1, LTime.frameIndex);
        Assert.Equal(1, probe.Updates);
        Assert.Empty(NotFoundErrors);

        // While stopped, a push still queues its frame but Update leaves it there. Play then
        // resumes at frame 1 with the clock as it was, which is why executed ends as 0, 1.
        LockStepManager.Stop();
        var queued = Frame(1);
        LockStepManager.PushSyncFrame(queued);
        LockStepManager.Update();
        Assert.Equal(1, LTime.frameIndex);
        Assert.Equal(64, LTime.time.rawValue);
        Assert.Equal(1, LockStepManager.queuedFrameCount);
        Assert.DoesNotContain(queued, world.Recycled);

        LockStepManager.Play();
        LockStepManager.Update();
        Assert.Equal(new[] { 0, 1 }, executed);
    }

    [Fact]
    public void Reset_hands_queued_frames_back_in_push_order_and_restarts_the_clock()
    {
        world.Ticks(2);
        world.Recycled.Clear();
        // Index 7 is pushed before 2 so that push order and index order differ; Reset must follow
        // the former.
        var later = Frame(7);
        var next = Frame(2);
        LockStepManager.PushSyncFrame(later);
        LockStepManager.PushSyncFrame(next);

        LockStepManager.Reset();

        Assert.Equal(new[] { later, next }, world.Recycled);
        Assert.Equal(0, LockStepManager.queuedFrameCount);
        Assert.Equal((0, 0, 0, false), (LTime.frameIndex, LTime.time.rawValue, LockStepManager.serverFrameIndex, LockStepManager.isRunning));
        // The frame rate outlasts Reset: the step is still 64 while index and time return to zero.
        Assert.Equal(64, LTime.deltaTime.rawValue);

        executed.Clear();
        // Reset leaves the manager stopped, so Play is needed before frames run again. The execute
        // callback is still in place and receives the new frame 0.
        LockStepManager.Play();
        LockStepManager.PushSyncFrame(Frame(0));
        LockStepManager.Update();
        Assert.Equal(new[] { 0 }, executed);
    }

    /// <summary>
    /// The raw step is 1024 divided by the rate, rounded down: 1024 / 3 gives 341 and 1024 / 18
    /// gives 56. A rate of 0 is stored as 1, and a rate above 1024 gives a step of 0, so time
    /// stands still.
    /// </summary>
    [Theory]
    [InlineData(0u, 1u, 1024)]
    [InlineData(1u, 1u, 1024)]
    [InlineData(3u, 3u, 341)]
    [InlineData(16u, 16u, 64)]
    [InlineData(18u, 18u, 56)]
    [InlineData(2000u, 2000u, 0)]
    public void The_step_is_one_over_the_rate_truncated(uint rate, uint storedRate, int stepRaw)
    {
        LTime.targetFrameRate = rate;
        Assert.Equal(storedRate, LTime.targetFrameRate);
        Assert.Equal(stepRaw, LTime.deltaTime.rawValue);

        // Runs at most 18 frames, which keeps the 2000 row short. Time is the sum of truncated
        // steps: three frames at rate 3 reach 1023, not 1024.
        world.Ticks((int)System.Math.Min(storedRate, 18));
        Assert.Equal(stepRaw * (int)System.Math.Min(storedRate, 18), LTime.time.rawValue);
    }

    /// <summary>
    /// An exception from the execute callback is contained within its step: it is logged both as an
    /// error message and as an exception entry, and the update pass, the recycling and the index
    /// advance still follow.
    /// </summary>
    [Fact]
    public void A_failing_execute_callback_is_logged_and_the_frame_still_runs_and_is_recycled()
    {
        var probe = new LGameObject("obj").AddComponent<Probe>();
        world.OnExecute = frame => throw new InvalidOperationException("bad input");
        var frame = Frame(0);

        LockStepManager.PushSyncFrame(frame);
        LockStepManager.Update();

        Assert.Contains("ExecuteSyncFrame failed, frameIndex = 0, error = bad input", world.Errors);
        Assert.Contains(world.Log, line => line.Level == LockstepLogLevel.Exception && line.Exception is InvalidOperationException);
        Assert.Equal(new[] { frame }, world.Recycled);
        Assert.Equal(1, probe.Updates);
        Assert.Equal(1, LTime.frameIndex);
    }

    [Theory]
    [InlineData("after-frame callback")]
    [InlineData("task")]
    public void A_failure_after_the_update_pass_is_logged_and_the_clock_still_advances_once(string where)
    {
        var probe = new LGameObject("obj").AddComponent<Probe>();
        if (where == "task")
        {
            // Throws in frame 1 only; false in the other frames keeps the task alive.
            probe.StartTick(() => LTime.frameIndex == 1 ? throw new InvalidOperationException("boom") : false);
        }
        else
        {
            world.OnAfterFrame = () =>
            {
                if (LTime.frameIndex == 1)
                {
                    throw new InvalidOperationException("boom");
                }
            };
        }

        for (int i = 0; i < 4; i++)
        {
            LockStepManager.PushSyncFrame(Frame(i));
        }

        // One call runs all four frames. If the failure in frame 1 kept the index from advancing,
        // that frame would be simulated twice and the counts below would exceed four.
        LockStepManager.Update();

        Assert.Equal(new[] { 0, 1, 2, 3 }, executed);
        Assert.Equal(4, LTime.frameIndex);
        Assert.Equal(4, probe.Updates);
        Assert.Contains("LockStepManager.Update failed, frameIndex = 1, error = boom", world.Errors);
        Assert.Empty(NotFoundErrors);
    }

    [Fact]
    public void Pacing_goes_on_when_the_clock_steps_backwards()
    {
        long now = 50_000_000;
        // The lambda captures the variable, so later changes to now are what the controller reads.
        LockStepManager.frameIndexController.clock = () => now;
        world.Ticks(2);

        now -= 36_000_000_000;
        world.Ticks(3);

        Assert.Equal(5, LTime.frameIndex);
        // The controller must take over the earlier reading; holding on to the old, larger one
        // would leave it waiting for the clock to catch up.
        Assert.Equal(now, LockStepManager.frameIndexController.lastGetFrameTicks);
    }

    [Fact]
    public void The_default_pacing_clock_never_runs_backwards()
    {
        long previous = FrameIndexController.MonotonicTicks();
        for (int i = 0; i < 1000; i++)
        {
            long next = FrameIndexController.MonotonicTicks();
            // Equal readings are allowed, since two calls may fall within one clock step.
            Assert.True(next >= previous);
            previous = next;
        }
    }

    [Fact]
    public void Init_requires_the_recycle_callback()
    {
        // The second argument may be null, but the third, which takes frames back, may not.
        Assert.Throws<ArgumentNullException>(() => LockStepManager.Init(_ => { }, null, null!));
    }
}
