/*
 * Checks the shape of a three-key animation curve and the ViewMath helpers for damping, yaw and
 * position comparison. The curve tests share one read-only curve, while the others build their own
 * input. Where exact values are not known, the tests sample many points and check direction and
 * range instead.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class ViewMathTests
{
    private static readonly AnimationCurve Arc = new(new Keyframe(0, 0), new Keyframe(0.45f, 1), new Keyframe(1, 0));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 0f)]
    public void The_arc_meets_its_keys_and_holds_its_end_values_outside_them(float time, float value) =>
        Assert.Equal(value, Arc.Evaluate(time), 5);

    [Fact]
    public void The_arc_rises_to_its_peak_and_falls_without_a_kink_or_overshoot()
    {
        // Slopes are taken on each side of the peak over this step. Straight lines between the
        // keys would give about 2.2 and -1.8 there, far outside the 0.01 allowed.
        const float h = 1e-3f;
        var samples = Enumerable.Range(0, 101).Select(i => Arc.Evaluate(i / 100f)).ToArray();
        var left = (Arc.Evaluate(0.45f) - Arc.Evaluate(0.45f - h)) / h;
        var right = (Arc.Evaluate(0.45f + h) - Arc.Evaluate(0.45f)) / h;

        Assert.All(samples, v => Assert.InRange(v, 0f, 1f));
        // Index 45 is time 0.45, the peak, so this slice ends on it.
        Assert.True(samples[..46].Zip(samples[1..46]).All(p => p.Second >= p.First), "rising to the peak");
        Assert.True(samples[46..].Zip(samples[47..]).All(p => p.Second <= p.First), "falling after it");
        Assert.True(MathF.Abs(left) < 0.01f && MathF.Abs(right) < 0.01f, $"slopes {left} and {right} at the peak");
    }

    [Theory]
    [InlineData(0.1f, float.PositiveInfinity)]
    [InlineData(0.3f, float.PositiveInfinity)]
    [InlineData(0.3f, 5f)]
    [InlineData(1f, 2f)]
    public void Smooth_damp_reaches_its_goal_without_overshoot(float smoothTime, float maxSpeed)
    {
        var (at, velocity, goal) = (new Vector3(0, 10, 1), Vector3.Zero, new Vector3(6, -2, 1));
        var xs = new List<float>();
        // Twenty seconds of frames. The path is about 13.4 long, so the slowest case, at speed 2,
        // needs at least 6.7 seconds.
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            // The velocity must carry over from call to call, or each frame would start from rest.
            at = ViewMath.SmoothDamp(at, goal, ref velocity, smoothTime, maxSpeed, 1f / 60f);
            xs.Add(at.X);
            Assert.InRange(at.X, 0f, 6f);
            Assert.InRange(at.Y, -2f, 10f);
        }

        Assert.True(xs.Zip(xs.Skip(1)).All(p => p.Second >= p.First), "x moves only towards the goal");
        Assert.True(ViewMath.Same(goal, at) || Vector3.Distance(goal, at) < 1e-4f, $"ended at {at}");
    }

    /// <summary>
    /// A negative turn comes back wrapped, so -90 reads as 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-90f, 270f)]
    public void The_yaw_of_a_turn_about_the_up_axis_is_its_angle(float degrees, float yaw) =>
        Assert.Equal(yaw, ViewMath.EulerYaw(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f)), 3);

    [Fact]
    public void Positions_closer_than_the_tolerance_are_the_same()
    {
        Assert.True(ViewMath.Same(new Vector3(1, 2, 3), new Vector3(1, 2, 3.000001f)));
        Assert.False(ViewMath.Same(new Vector3(1, 2, 3), new Vector3(1, 2, 3.0001f)));
    }
}
