/*
 * Checks two ways of smoothing what a view shows. GGEPIE takes timed positions through
 * SendPosition, accepts them in ReceivePosition, and has ReadPosition compute a point slightly in
 * the past, which the shown position then approaches. QueueLerp spreads a change of position or
 * direction over five calls, with a queue owned by the caller. Time is passed in as plain numbers,
 * so the tests need neither a clock nor a world.
 */
using System.Numerics;
using yvLockstep;

namespace Lockstep.Tests.Smoothing;

public sealed class SmoothingTests
{
    private sealed class View : IViewTransform
    {
        public Vector3 position { get; set; }

        /// <summary>
        /// Starts at Identity, because a default Quaternion is all zeros and not a rotation.
        /// </summary>
        public Quaternion rotation { get; set; } = Quaternion.Identity;
    }

    /// <summary>
    /// The tests below work with a back time of 0.12 s at the default rate of 18.
    /// </summary>
    private static GGEPIE Smoother(int rate = 18)
    {
        var smoother = new GGEPIE();
        smoother.Reset(rate);
        return smoother;
    }

    /// <summary>
    /// Moves along X alone, so one number describes each state. Sent states have no effect on reads
    /// until ReceivePosition is called.
    /// </summary>
    private static void Send(GGEPIE smoother, params (float Time, float X)[] states)
    {
        foreach (var (time, x) in states)
        {
            smoother.SendPosition(time, new Vector3(x, 0, 0));
        }
    }

    /// <summary>
    /// The rates 18, 30 and 124 all end at the minimum of thirty; 200 is the case that goes above
    /// it.
    /// </summary>
    [Theory]
    [InlineData(18, 30)]
    [InlineData(30, 30)]
    [InlineData(124, 30)]
    [InlineData(200, 50)]
    public void The_buffer_holds_twice_the_back_time_in_states_and_at_least_thirty(int rate, int slots)
    {
        Assert.Equal(slots, Smoother(rate).bufferLength);
    }

    [Fact]
    public void Nothing_received_shows_the_displayed_position()
    {
        var smoother = Smoother();
        Send(smoother, (0f, 5f));

        Assert.Equal(new Vector3(1, 2, 3), smoother.ReadPosition(1f, 0.016f, new Vector3(1, 2, 3)));
        // A smoother that was never Reset must also cope with a read.
        Assert.Equal(new Vector3(1, 2, 3), new GGEPIE().ReadPosition(1f, 0.016f, new Vector3(1, 2, 3)));
    }

    [Fact]
    public void One_state_is_approached_by_85_percent_at_each_read()
    {
        var smoother = Smoother();
        Send(smoother, (0f, 10f));
        smoother.ReceivePosition(0f);

        var first = smoother.ReadPosition(0.02f, 0.02f, Vector3.Zero);
        // The caller passes back what it showed last, and the remaining gap shrinks from there:
        // 8.5 + 0.85 * (10 - 8.5) = 9.775.
        var second = smoother.ReadPosition(0.04f, 0.02f, first);

        Assert.Equal(8.5f, first.X, 4);
        Assert.Equal(9.775f, second.X, 4);
    }

    [Fact]
    public void Reads_interpolate_the_back_time_behind_the_estimated_sender_time()
    {
        var smoother = Smoother();
        Send(smoother, (0f, 0f), (0.1f, 1f), (0.2f, 2f), (0.3f, 3f));
        // The newest state is stamped 0.3 and arrives at local time 0.3, so the two clocks agree
        // and the estimate below is 0.3 as well.
        smoother.ReceivePosition(0.3f);

        // Sender time 0.3 - 0.12 = 0.18 lies 80 % of the way from the state at 0.1 to the one at 0.2.
        Assert.Equal(1.8f * 0.85f, smoother.ReadPosition(0.3f, 0.02f, Vector3.Zero).X, 4);
        Assert.Equal(0.3f, smoother.GetApproximateTime(0.3f), 5);
    }

    [Fact]
    public void Extrapolation_stops_after_a_tenth_of_a_second_and_restarts_with_a_new_state()
    {
        var smoother = Smoother();
        Send(smoother, (0f, 0f), (0.1f, 1f)); // 10 units per second
        smoother.ReceivePosition(0.1f);
        var shown = Vector3.Zero;
        var targets = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            // Reads at 0.25, 0.30 and so on up to 0.45. Less the back time of 0.12, the first asks
            // for 0.13, which is 0.03 s beyond the newest state.
            float now = 0.25f + (i * 0.05f);
            var next = smoother.ReadPosition(now, 0.05f, shown);
            // The first three reads are eased, so dividing the step by 0.85 recovers the target:
            // 1.105 / 0.85 = 1.3. Later reads return the target itself.
            targets.Add(i < 3 ? shown.X + ((next.X - shown.X) / 0.85f) : next.X);
            shown = next;
        }

        // Steps of 0.03, 0.05 and 0.05 s; then more than 0.1 s spent: the view holds still.
        Assert.Equal([1.3f, 1.8f, 2.3f, 2.3f, 2.3f], targets.Select(x => MathF.Round(x, 3)));
        Assert.Equal(shown, smoother.ReadPosition(0.5f, 0.05f, shown));

        Send(smoother, (0.2f, 5f));
        smoother.ReceivePosition(0.5f);
        // The state stamped 0.2 arrived at 0.5, so local time 0.65 means sender time 0.35, or 0.23
        // after the back time. The speed is (5 - 1) / 0.1 = 40, giving 5 + 40 * 0.03 = 6.2.
        var resumed = smoother.ReadPosition(0.65f, 0.05f, shown);

        // From the new state at 0.2 with 40 units per second for 0.03 s.
        Assert.Equal(shown.X + ((6.2f - shown.X) * 0.85f), resumed.X, 3);
    }

    [Fact]
    public void A_source_slower_than_a_hundredth_per_second_is_not_extrapolated()
    {
        var smoother = Smoother();
        // The speed is 0.0005 / 0.1 = 0.005 per second, below the limit. The read returns the
        // newest state outright, without easing from the distant shown position.
        Send(smoother, (0f, 0f), (0.1f, 0.0005f));
        smoother.ReceivePosition(0.1f);

        Assert.Equal(new Vector3(0.0005f, 0, 0), smoother.ReadPosition(0.3f, 0.02f, new Vector3(7, 7, 7)));
    }

    [Fact]
    public void Dropped_states_go_back_to_the_shared_pool()
    {
        var smoother = Smoother();
        // One more state than the thirty slots hold, so receiving them has to drop one.
        for (int i = 0; i < 31; i++)
        {
            Send(smoother, (i * 0.05f, i));
        }

        // Measured after sending, since sending takes states from the pool. The pool is static, so
        // the test relies on the difference and not on an absolute count.
        int idle = GGEPIE.StatePool.IdleCount;
        smoother.ReceivePosition(2f);

        Assert.Equal(idle + 1, GGEPIE.StatePool.IdleCount);
        var reused = GGEPIE.StatePool.Get();
        Assert.Equal(0f, reused.Timestamp); // cleared on the way out
        Assert.Equal(Vector3.Zero, reused.Position);
    }

    [Fact]
    public void A_position_change_shows_over_five_calls_and_drives_the_height_to_one()
    {
        var view = new View();
        var queue = new Queue<Vector3>();
        var target = new FVector2(10, 20);

        var shown = new List<Vector3>();
        // The second argument is the previous target. It differs here, which queues five steps; in
        // the loop both are equal, so the calls just use up the queue.
        QueueLerp.PosLerp(target, FVector2.zero, view, queue);
        shown.Add(view.position);
        for (int i = 0; i < 5; i++)
        {
            QueueLerp.PosLerp(target, target, view, queue);
            shown.Add(view.position);
        }

        // Five steps of one fifth each, with the height climbing from 0 to 1 alongside. The sixth
        // call finds the queue empty and leaves the view where it is.
        Assert.Equal(
            [new(2, 4, 0.2f), new(4, 8, 0.4f), new(6, 12, 0.6f), new(8, 16, 0.8f), new(10, 20, 1), new(10, 20, 1)],
            shown.Select(v => new Vector3(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4))));
        Assert.Empty(queue);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, -90)]
    [InlineData(-1, 0, 90)]
    [InlineData(0, -1, 180)]
    public void Directions_turn_about_z_from_straight_up(int x, int y, float degrees)
    {
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        var actual = QueueLerp.ToRotation(new FVector2(x, y));

        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(System.Math.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{actual} is not {expected}");
    }

    [Fact]
    public void A_direction_change_blends_the_rotation_over_five_calls()
    {
        var view = new View();
        var queue = new Queue<Quaternion>();
        var right = new FVector2(1, 0);

        QueueLerp.RotLerp(right, FVector2.forward, view, queue);
        Assert.Equal(Quaternion.Lerp(Quaternion.Identity, QueueLerp.ToRotation(right), 0.2f), view.rotation);
        // Four calls after the first make five, which ends exactly on the target with nothing left
        // queued.
        for (int i = 0; i < 4; i++)
        {
            QueueLerp.RotLerp(right, right, view, queue);
        }

        Assert.Equal(QueueLerp.ToRotation(right), view.rotation);
        Assert.Empty(queue);
    }
}
