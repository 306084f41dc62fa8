/*
 * Checks the scheduler behind StartTask and StartTick: delays, order of execution, stopping,
 * pausing, rescheduling and recycling. Tasks are started through a component, sit in the
 * scheduler's list, and are examined by LTaskManager once per world tick. A delayed task runs when
 * its execute time is reached, while a tick task runs at each tick until its function returns
 * true. Finished tasks are cleared and go back to a pool, so a test that inspects one takes its
 * reference beforehand.
 */
using Lockstep.Tests.World;
using yvLockstep;

namespace Lockstep.Tests.Tasks;

[Collection(LockstepWorldCollection.Name)]
public sealed class TaskSchedulerTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Field initializers run from top to bottom, so the world exists before this object is created
    /// in it.
    /// </summary>
    private readonly LGameObject owner = new("owner");
    private readonly Probe component;

    public TaskSchedulerTests()
    {
        component = owner.AddComponent<Probe>();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// One scheduler serves the whole process, so tests compare its task count with an earlier
    /// reading or stop all tasks first.
    /// </summary>
    private static LTaskManager Scheduler => LTaskManager.Instance;

    [Theory]
    [InlineData(0, "This task frame <= 0")]
    [InlineData(-3, "This task frame <= 0")]
    public void Non_positive_frame_counts_start_nothing(int frames, string error)
    {
        int live = Scheduler.liveTaskCount;
        // An id of 0 means that no task was started.
        Assert.Equal(0u, component.StartTask(frames, () => { }));
        Assert.Equal(new[] { error }, world.Errors);
        Assert.Equal(live, Scheduler.liveTaskCount);
    }

    /// <summary>
    /// These are raw fixed-point values, so -1 is the smallest step below zero. The time overload
    /// reports its own message, distinct from the one for frames.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Non_positive_times_start_nothing(int raw)
    {
        Assert.Equal(0u, component.StartTask(FScalar.FromRaw(raw), () => { }));
        Assert.Equal(new[] { "This task time <= 0" }, world.Errors);
    }

    [Fact]
    public void Delayed_tasks_use_up_two_ids_and_tick_tasks_one()
    {
        uint first = component.StartTask(1, () => { });
        uint tick = component.StartTick(() => false);
        uint next = component.StartTask(FScalar.one, () => { });

        Assert.NotEqual(0u, first);
        // The first task uses up first and first + 1, so the tick task gets first + 2. It takes a
        // single id, which leaves first + 3 for the next.
        Assert.Equal(first + 2, tick);
        Assert.Equal(first + 3, next);
    }

    [Theory]
    [InlineData(10, 3, 13)]
    [InlineData(0, 1, 1)]
    [InlineData(4, 16, 20)]
    public void A_delay_in_frames_runs_in_that_later_frames_scheduler_tick(int startFrame, int frames, int expectedFrame)
    {
        world.Ticks(startFrame);
        var ranIn = new List<(int Frame, int TimeRaw)>();
        // Starts the task after the frame's work is done, and in one frame only, so the delay is
        // counted from a known frame.
        world.OnAfterFrame = () =>
        {
            if (LTime.frameIndex == startFrame)
            {
                component.StartTask(frames, () => ranIn.Add((LTime.frameIndex, LTime.time.rawValue)));
            }
        };

        // Covers the start frame, the delay and one frame more, which would reveal a second run.
        world.Ticks(frames + 2);

        // Each frame adds 64 to the raw time. FScalar.one is 1024 raw, so the case with 16 frames
        // is a delay of one second.
        Assert.Equal(new[] { (expectedFrame, expectedFrame * 64) }, ranIn);
    }

    [Fact]
    public void Due_tasks_run_newest_first()
    {
        var order = new List<string>();
        foreach (string name in new[] { "A", "B", "C" })
        {
            component.StartTask(1, () => order.Add(name));
        }

        world.Ticks(2);

        // All three are due in frame 1. The scheduler walks its list from the end, so the last one
        // added runs first.
        Assert.Equal(new[] { "C", "B", "A" }, order);
    }

    [Fact]
    public void A_finished_task_is_replaced_by_the_last_one()
    {
        // The index checks below need a list that holds nothing but the four tasks of this test.
        TestWorld.StopAllTasks();
        var visited = new List<string>();
        Func<bool> Tick(string name, bool done) => () =>
        {
            visited.Add(name);
            return done;
        };

        uint a = component.StartTick(Tick("A", false));
        uint b = component.StartTick(Tick("B", true));
        uint c = component.StartTick(Tick("C", false));
        uint d = component.StartTick(Tick("D", false));

        Scheduler.Tick();

        Assert.Equal(new[] { "D", "C", "B", "A" }, visited);
        // The list is a, b, c, d. When B finishes at index 1, the last task, d, moves into its
        // slot. Walking from the end, the scheduler has already run d by then, so it is neither
        // skipped nor run twice.
        Assert.Equal(new[] { a, d, c }, Enumerable.Range(0, Scheduler.liveTaskCount).Select(i => Scheduler.TaskAt(i).Id).ToArray());
        Assert.Equal(-1, Scheduler.FindIndex(b));
    }

    [Fact]
    public void A_tick_task_that_is_done_at_once_runs_once_and_goes_back_to_its_pool()
    {
        int live = Scheduler.liveTaskCount;
        int calls = 0;
        component.StartTick(() => ++calls > 0);
        world.Ticks(3);
        Assert.Equal(1, calls);
        Assert.Equal(live, Scheduler.liveTaskCount);
    }

    [Fact]
    public void Tasks_started_by_a_task_wait_for_the_next_tick()
    {
        var frames = new List<int>();
        // The outer task runs in frame 0 and adds the inner one during that tick. The inner one
        // must first run in frame 1, and returning true ends it there.
        component.StartTick(() =>
        {
            component.StartTick(() =>
            {
                frames.Add(LTime.frameIndex);
                return true;
            });
            return true;
        });

        world.Ticks(3);

        Assert.Equal(new[] { 1 }, frames);
    }

    [Fact]
    public void A_stopped_task_never_runs_and_its_id_is_free_at_the_next_tick()
    {
        bool ran = false;
        uint id = component.StartTask(2, () => ran = true);
        component.StopTask(id);
        // Stopping only marks the task. It keeps its place in the list until the next tick removes
        // it.
        Assert.True(Scheduler.FindIndex(id) >= 0);

        world.Ticks(4);

        Assert.False(ran);
        Assert.Equal(-1, Scheduler.FindIndex(id));
        // By now the id is unknown to the scheduler, and these calls must pass without throwing.
        component.StopTask(id);
        component.ReduceTaskTime(id, FScalar.one);
        component.ScaleTaskTime(id, FScalar.two);
    }

    /// <summary>
    /// The remaining time of 1024 is divided by the scale: a factor of 2 (2048 raw) leaves 512, and
    /// a half leaves 2048. A scale of 0 makes the task due at once instead of dividing by zero.
    /// Reducing subtracts, so a negative amount lengthens the delay.
    /// </summary>
    [Theory]
    [InlineData("scale", 2048, 512)]
    [InlineData("scale", 512, 2048)]
    [InlineData("scale", 0, 0)]
    [InlineData("reduce", 256, 768)]
    [InlineData("reduce", -256, 1280)]
    public void Adjusting_a_delayed_task_moves_its_execute_time(string adjustment, int raw, int expectedRemainingRaw)
    {
        // Moves the clock off zero, so a result that confused remaining time with absolute time
        // would be caught.
        world.Ticks(3);
        uint id = component.StartTask(FScalar.one, () => { });
        var task = (LDelayTimeTask)Scheduler.TaskAt(Scheduler.FindIndex(id));

        if (adjustment == "scale")
        {
            component.ScaleTaskTime(id, FScalar.FromRaw(raw));
        }
        else
        {
            component.ReduceTaskTime(id, FScalar.FromRaw(raw));
        }

        Assert.Equal(expectedRemainingRaw, (task.executeTime - LTime.time).rawValue);
    }

    [Fact]
    public void A_paused_delayed_task_keeps_its_remaining_delay()
    {
        bool ran = false;
        uint id = component.StartTask(2, () => ran = true);
        var task = (LDelayTimeTask)Scheduler.TaskAt(Scheduler.FindIndex(id));
        task.IsPause = true;
        world.Ticks(5);
        Assert.False(ran);

        // Five paused ticks push the run from frame 2 to frame 7.
        task.IsPause = false;
        // Frames 5 and 6 pass without a run, and frame 7 is the one that fires.
        world.Ticks(2);
        Assert.False(ran);
        world.Ticks(1);
        Assert.True(ran);
    }

    [Fact]
    public void Recycled_tasks_are_cleared_for_their_next_use()
    {
        uint id = component.StartTask(1, () => { });
        // Taken while the task is listed, because its id can no longer find it after the run.
        var task = (LDelayTimeTask)Scheduler.TaskAt(Scheduler.FindIndex(id));
        world.Ticks(2);

        Assert.Equal(0u, task.Id);
        Assert.Null(task.task);
        Assert.Null(task.pool);
        Assert.Equal(FScalar.zero, task.executeTime);
        Assert.False(task.IsStop);
    }

    [Fact]
    public void Delayed_tasks_order_by_their_delay()
    {
        var shorter = new LDelayTimeTask { delayTime = FScalar.half };
        var longer = new LDelayTimeTask { delayTime = FScalar.one };
        Assert.True(shorter.CompareTo(longer) < 0);
        // A task of another kind has no delay to compare, so the result is 0, which means equal
        // rank.
        Assert.Equal(0, shorter.CompareTo(new LTickTask()));
    }
}
