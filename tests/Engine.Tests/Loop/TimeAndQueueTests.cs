/*
 * Tests how a host turns frames into time, fixed steps and queued work. Frames are driven by hand,
 * through Host.Frame with a chosen length or a ManualClock that repeats one length, so the time
 * values do not depend on the real clock. Time is read back from the host or through the static
 * Time, and a small behaviour counts the fixed steps it receives.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;

namespace Engine.Tests.Loop;

public sealed class TimeAndQueueTests
{
    private readonly Host host = new();

    [Theory]
    // frame length, time scale, frames -> fixed steps run (fixed step 0.02 s)
    [InlineData(0.02f, 1f, 10, 10)]
    [InlineData(0.05f, 1f, 4, 10)]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.02f, 0.5f, 10, 5)]
    [InlineData(0.02f, 0f, 10, 0)]
    // Each 2 s stall counts as 1/3 s; the remainder of the first frame carries over into the second.
    [InlineData(2f, 1f, 1, 17)]
    public void Fixed_steps_follow_scaled_time_and_a_long_stall_is_cut(float frame, float scale, int frames, int expectedSteps)
    {
        host.Time.FixedDeltaTime = 0.02f;
        host.Time.TimeScale = scale;
        var counter = new GameObject("F", host.World).AddComponent<FixedCounter>();
        new ManualClock(host, frame).RunFrames(frames + 1);

        // The first frame starts the counter; it counts from the second frame on.
        Assert.Equal(expectedSteps, counter.Steps);
        // A fixed step sees its own length, not the frame's; 0 remains only where no step ran, as
        // at time scale 0.
        Assert.True(counter.DeltaSeen is 0f or 0.02f);
        Assert.Equal(frames + 1, host.Time.FrameCount);
        // Unscaled time takes the stall in full: two frames of 2 s give 4 s here, while the fixed
        // steps saw 2/3 s.
        Assert.Equal((frames + 1) * (double)frame, host.Time.UnscaledElapsed, 5);
    }

    [Fact]
    public void Time_values_are_reached_statically_on_the_host_thread_only()
    {
        host.Frame(0.25f);
        Assert.Equal(0.25f, Time.DeltaTime);
        Assert.Equal(1, Time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Time.FixedDeltaTime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Frame(float.NaN));

        // A fresh thread, not a pooled one: a pooled thread may have run another test's host before.
        Exception? other = null;
        var thread = new Thread(() => other = Record.Exception(() => Time.DeltaTime));
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(other);
    }

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_host_thread_in_order_at_the_next_frame()
    {
        using var log = new CapturingLogSink();
        // Plain collections do without a lock because the posted actions touch them only while a
        // frame runs them on one thread.
        var ran = new List<(int Poster, int Item)>();
        var threads = new HashSet<int>();
        var posters = Enumerable.Range(0, 4).Select(p => Task.Run(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // The closure needs its own copy, since the loop variable is shared and would read
                // 100 once the loop is over.
                var item = i;
                host.MainThread.Post(() =>
                {
                    ran.Add((p, item));
                    threads.Add(Environment.CurrentManagedThreadId);
                });
            }
        })).ToArray();
        await Task.WhenAll(posters).WaitAsync(TimeSpan.FromSeconds(10));
        // Read after the await, which may resume on a different thread; this is the one that calls
        // Frame.
        var hostThread = Environment.CurrentManagedThreadId;
        // The failure must be logged without stopping the queue, or the action posted after it
        // would not run.
        host.MainThread.Post(() => throw new InvalidOperationException("posted work fails-5d2"));
        // The inner post happens while the queue is being run, so it waits for the next frame: 400
        // entries after the first, the -1 entry after the second.
        host.MainThread.Post(() => host.MainThread.Post(() => ran.Add((-1, 0))));

        host.Frame(0.02f);
        Assert.Equal(400, ran.Count);
        foreach (var poster in ran.GroupBy(r => r.Poster))
        {
            Assert.Equal(Enumerable.Range(0, 100), poster.Select(r => r.Item));
        }

        Assert.Equal([hostThread], threads);
        Assert.True(log.Contains(LogLevel.Exception, "posted work fails-5d2"));

        host.Frame(0.02f);
        Assert.Equal(-1, ran[^1].Poster);
    }

    [Fact]
    public void RunUntil_returns_the_frames_taken_and_refuses_to_run_past_its_bound()
    {
        var clock = new ManualClock(host, 0.1f);
        Assert.Equal(3, clock.RunUntil(() => host.Time.FrameCount == 3, 10));
        Assert.Throws<TimeoutException>(() => clock.RunUntil(() => false, 5));
        Assert.Equal(8, host.Time.FrameCount);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps { get; private set; }

        public float DeltaSeen { get; private set; }

        protected internal override void FixedUpdate()
        {
            Steps++;
            DeltaSeen = Time.DeltaTime;
        }
    }
}
