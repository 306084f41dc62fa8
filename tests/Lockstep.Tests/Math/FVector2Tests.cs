/*
 * Checks the two-component fixed-point vector: lengths, rotation, angles, operators,
 * interpolation, damping and identity. Most expectations are exact raw integers, so they pin the
 * truncation of each intermediate step as well as the mathematical result. Changing the order of
 * multiplications, divisions or shifts in the vector code can therefore break them even when the
 * new result is closer to the true one. Inputs are built either from raw values or from whole
 * numbers, and the two must not be confused.
 */
using yvLockstep;

namespace Lockstep.Tests.Math;

public class FVector2Tests
{
    /// <summary>
    /// Builds a vector from raw components, so V(1024, 0) is one unit long.
    /// </summary>
    private static FVector2 V(int x, int y) => new(FScalar.FromRaw(x), FScalar.FromRaw(y));

    /// <summary>
    /// Builds a vector from whole numbers, so W(1, 0) equals V(1024, 0).
    /// </summary>
    private static FVector2 W(int x, int y) => new(x, y);

    private static (int, int) Raw(FVector2 v) => (v.x.rawValue, v.y.rawValue);

    /// <summary>
    /// The reciprocal of the length is truncated first and then multiplied in. For (3072, 4096) the
    /// length is 5120 and the reciprocal 1048576 / 5120 = 204.8, cut to 204, which gives 3072 * 204
    /// / 1024 = 612 and 816. Above 1024.0 the reciprocal becomes 0, so a long vector turns into
    /// zero, just like the zero vector.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3072, 0, 1023, 0)] // the reciprocal length truncates
    [InlineData(2000 * 1024, 0, 0, 0)] // longer than 1024.0
    [InlineData(1024, 0, 1024, 0)]
    [InlineData(0, -1024, 0, -1024)]
    [InlineData(3072, 4096, 612, 816)]
    [InlineData(600 * 1024, 0, 600, 0)] // reciprocal raw 1: between 512.0 and 1024.0 only roughly unit
    public void Normalized_multiplies_by_the_truncated_reciprocal(int x, int y, int nx, int ny)
    {
        Assert.Equal((nx, ny), Raw(V(x, y).normalized));
        FVector2 v = V(x, y);
        // The property leaves its vector alone, whereas this call changes v in place; both must
        // give the same numbers.
        v.Normalize();
        Assert.Equal((nx, ny), Raw(v));
    }

    /// <summary>
    /// The squared raw components are summed and the integer root is cut: (1, 1) gives 2 * 1024² =
    /// 2097152, whose root is 1448.15, so 1448.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 5 * 1024)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1448)]
    [InlineData(-6, 8, 10 * 1024)]
    public void Magnitude_is_the_root_of_the_raw_square(int x, int y, int expected)
    {
        Assert.Equal(expected, W(x, y).magnitude.rawValue);
    }

    [Fact]
    public void Squares_and_distances()
    {
        // A raw square keeps 20 fraction bits in a long, so 2.0 is 2 << 20. The scalar form below
        // drops ten of them and gives 2048.
        Assert.Equal(2097152L, FVector2.SqrDistanceRaw(FVector2.zero, FVector2.one));
        Assert.Equal(2048, FVector2.SqrDistance(FVector2.zero, FVector2.one).rawValue);
        Assert.Equal(25 * 1024, W(3, 4).sqrMagnitude.rawValue);
        Assert.Equal(25L << 20, W(3, 4).sqrMagnitudeRaw);
        Assert.Equal(5 * 1024, FVector2.Distance(W(1, 1), W(4, 5)).rawValue);
    }

    [Theory]
    [InlineData(5120, false, true)]
    [InlineData(5121, true, true)]
    [InlineData(5119, false, false)]
    [InlineData(-5120, false, true)] // the distance is squared
    public void Distance_tests_compare_squared_raw_lengths(int distance, bool less, bool lessOrEqual)
    {
        // The points are 5.0 apart, and both sides are compared as squares: 5120² against 5120² is
        // not less, but is less or equal. A negative limit therefore acts like its positive
        // counterpart.
        Assert.Equal(less, FVector2.IsDistanceLess(W(1, 1), W(4, 5), FScalar.FromRaw(distance)));
        Assert.Equal(lessOrEqual, FVector2.IsDistanceLessEqual(W(1, 1), W(4, 5), FScalar.FromRaw(distance)));
    }

    /// <summary>
    /// Raw 256 is a quarter turn and takes +x to +y. At an eighth of a turn the sine and cosine are
    /// both 724.
    /// </summary>
    [Theory]
    [InlineData(256, 0, 1024)]
    [InlineData(512, -1024, 0)]
    [InlineData(-256, 0, -1024)]
    [InlineData(128, 724, 724)]
    public void RotateVector_by_an_angle_turns_counter_clockwise(int angle, int x, int y)
    {
        Assert.Equal((x, y), Raw(FVector2.RotateVector(FVector2.right, FScalar.FromRaw(angle))));
    }

    [Theory]
    [InlineData(1536, -2560)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(-1, 1)]
    public void RotateVector_by_no_rotation_leaves_any_vector_unchanged(int x, int y)
    {
        // The second argument is a direction holding cosine and sine, so (1, 0) means no rotation.
        // The extreme components show that the intermediate products must not overflow or lose
        // bits.
        Assert.Equal((x, y), Raw(FVector2.RotateVector(V(x, y), FVector2.right)));
    }

    [Fact]
    public void RotateVector_multiplies_as_complex_numbers()
    {
        Assert.Equal((-4 * 1024, 3 * 1024), Raw(FVector2.RotateVector(W(3, 4), FVector2.forward)));
        // (1 + i)(1 + 2i) = -1 + 3i. The second factor is not normalised, so its length scales the
        // result.
        Assert.Equal((-1024, 2048 + 1024), Raw(FVector2.RotateVector(W(1, 1), W(1, 2))));
    }

    [Fact]
    public void RotateTowards_returns_target_itself_when_within_reach()
    {
        FVector2 target = W(0, 5);
        // The target is exactly a quarter turn away, so an equal delta already counts as within
        // reach. The result has the target's length 5, not the length 1 of the starting vector.
        Assert.Equal(target, FVector2.RotateTowards(FVector2.right, target, FScalar.quarter));
        Assert.Equal(target, FVector2.RotateTowards(FVector2.right, target, FScalar.half));
        Assert.Equal(FVector2.forward, FVector2.RotateTowardsNormalized(FVector2.right, FVector2.forward, FScalar.quarter));
    }

    /// <summary>
    /// The sign of the cross product picks the direction. For an opposite target it is 0, so
    /// neither side is nearer, and the turn goes clockwise to (724, -724).
    /// </summary>
    [Theory]
    [InlineData(0, 1024, 724, 724)] // counter-clockwise toward +y
    [InlineData(0, -1024, 724, -724)] // clockwise toward −y
    [InlineData(-1024, 0, 724, -724)] // exactly opposite: cross 0 turns by −delta
    public void RotateTowards_turns_by_delta_on_the_near_side(int tx, int ty, int x, int y)
    {
        Assert.Equal((x, y), Raw(FVector2.RotateTowards(FVector2.right, V(tx, ty), FScalar.eighth)));
        Assert.Equal((x, y), Raw(FVector2.RotateTowardsNormalized(FVector2.right, V(tx, ty), FScalar.eighth)));
    }

    /// <summary>
    /// A vector that normalises to zero has a dot product of 0 and so an angle of 256, a quarter
    /// turn. This is why the zero vector, and the overlong vector compared with itself, both give
    /// 256.
    /// </summary>
    [Theory]
    [InlineData(1024, 0, 0, 1024, 256)]
    [InlineData(1024, 0, -1024, 0, 512)]
    [InlineData(0, 0, 3072, 1024, 256)]
    [InlineData(1024, 0, 724, 724, 128)]
    [InlineData(2000 * 1024, 0, 2000 * 1024, 0, 256)] // too long to normalise
    public void Angle_between_vectors(int ax, int ay, int bx, int by, int expected)
    {
        Assert.Equal(expected, FVector2.Angle(V(ax, ay), V(bx, by)).rawValue);
    }

    [Fact]
    public void AngleNormalized_clamps_the_dot_product()
    {
        // The inputs are not unit length, so the dot product is 4.0; it is held to 1.0 and the
        // angle becomes 0. Below, -4.0 is held to -1.0 and gives half a turn.
        Assert.Equal(0, FVector2.AngleNormalized(W(2, 0), W(2, 0)).rawValue);
        Assert.Equal(512, FVector2.AngleNormalized(W(2, 0), W(-2, 0)).rawValue);
    }

    [Fact]
    public void Component_wise_operators()
    {
        Assert.Equal(W(8, 15), W(2, 3) * W(4, 5));
        Assert.Equal(W(2, 3), W(8, 15) / W(4, 5));
        // Dividing by zero gives the zero vector and does not throw, for a scalar divisor as well
        // as for an int.
        Assert.Equal(FVector2.zero, W(3, -4) / FScalar.zero);
        Assert.Equal(FVector2.zero, W(3, -4) / 0);
        Assert.Equal(W(2, 0), W(4, 0) / W(2, 0)); // a zero component divides to zero
        // The negation of int.MinValue does not fit an int. The result wraps back to int.MinValue,
        // where a plain C# int division by -1 would throw.
        Assert.Equal(V(int.MinValue, 3), V(int.MinValue, -3) / -1);
        Assert.Equal(W(-3, 4), -W(3, -4));
        Assert.Equal(W(3, -4), +W(3, -4));
        Assert.Equal(W(4, 6), W(1, 2) + W(3, 4));
        Assert.Equal(W(-2, -2), W(1, 2) - W(3, 4));
        Assert.Equal(V(1536, 3072), W(1, 2) * FScalar.FromRaw(1536));
        Assert.Equal(V(1536, 3072), FScalar.FromRaw(1536) * W(1, 2));
        // An int factor multiplies the raw value directly, while a scalar factor such as raw 1536
        // above also divides the product by 1024.
        Assert.Equal(V(-3, 6), V(1, -2) * -3);
        Assert.Equal(V(-3, 6), -3 * V(1, -2));
        Assert.Equal(V(1536, 3072), W(3, 6) / FScalar.two);
        Assert.Equal(V(512, 256), FScalar.one / W(2, 4));
        Assert.Equal(V(512, -256), 1 / W(2, -4));
    }

    /// <summary>
    /// The vector has length 5.0. A limit of 2.5 halves it to (1536, 2048); a limit of 5.0 or more
    /// must return it untouched, without rounding loss.
    /// </summary>
    [Theory]
    [InlineData(2560, 1536, 2048)]
    [InlineData(10240, 3072, 4096)]
    [InlineData(5120, 3072, 4096)] // exactly the length: unchanged
    public void ClampMagnitude_shortens_only_longer_vectors(int maxLength, int x, int y)
    {
        Assert.Equal((x, y), Raw(FVector2.ClampMagnitude(W(3, 4), FScalar.FromRaw(maxLength))));
    }

    /// <summary>
    /// The step scale is 3072 / 10240 in raw form, 307.2 cut to 307, and 10240 * 307 / 1024 gives
    /// 3070, not 3072. The step may thus fall short of the delta but not exceed it.
    /// </summary>
    [Theory]
    [InlineData(10240, 10240, 0)]
    [InlineData(3072, 3070, 0)] // the step scale truncates
    [InlineData(0, 0, 0)]
    public void MoveTowards_steps_at_most_the_delta(int maxDelta, int x, int y)
    {
        Assert.Equal((x, y), Raw(FVector2.MoveTowards(FVector2.zero, W(10, 0), FScalar.FromRaw(maxDelta))));
    }

    [Fact]
    public void MoveTowards_within_reach_returns_target_exactly()
    {
        FVector2 target = V(1001, -7);
        Assert.Equal(target, FVector2.MoveTowards(V(1000, -5), target, FScalar.one));
        // With no distance left, the target comes back even for a delta of zero, so the scale is
        // not computed by dividing by a zero length.
        Assert.Equal(target, FVector2.MoveTowards(target, target, FScalar.zero));
    }

    /// <summary>
    /// A parameter below 0 gives the start and one above 1.0 gives the end: -512 acts as 0 and 2048
    /// as 1024.
    /// </summary>
    [Theory]
    [InlineData(-512, 0, 0)]
    [InlineData(512, 5, 10)]
    [InlineData(2048, 10, 20)]
    public void Lerp_saturates_its_parameter(int t, int x, int y)
    {
        Assert.Equal(W(x, y), FVector2.Lerp(FVector2.zero, W(10, 20), FScalar.FromRaw(t)));
    }

    [Fact]
    public void LerpUnclamped_extrapolates()
    {
        Assert.Equal(W(20, 40), FVector2.LerpUnclamped(FVector2.zero, W(10, 20), FScalar.two));
        Assert.Equal(W(-5, -10), FVector2.LerpUnclamped(FVector2.zero, W(10, 20), -FScalar.half));
    }

    [Fact]
    public void Products_dot_cross_and_projections()
    {
        Assert.Equal(11 * 1024, FVector2.Dot(W(1, 2), W(3, 4)).rawValue);
        Assert.Equal(11L << 20, FVector2.DotRaw(W(1, 2), W(3, 4)));
        Assert.Equal(-2 * 1024, FVector2.Cross(W(1, 2), W(3, 4)).rawValue);
        Assert.Equal(-2L << 20, FVector2.CrossRaw(W(1, 2), W(3, 4)));
        Assert.Equal(W(3, 0), FVector2.Project(W(3, 4), FVector2.right));
        // The direction (5, 0) normalises to 5120 * 204 / 1024 = 1020. The dot product is 3072 *
        // 1020 / 1024 = 3060, and scaling the direction by it gives 3060 * 1020 / 1024 = 3048,
        // short of the exact 3072.
        Assert.Equal((3048, 0), Raw(FVector2.Project(W(3, 4), W(5, 0)))); // through the near-unit direction (1020, 0)
        Assert.Equal(W(0, 4), FVector2.ProjectNormalized(W(3, 4), FVector2.forward));
        Assert.Equal(W(3, 4), FVector2.Reflect(W(3, -4), FVector2.forward));
        Assert.Equal(W(2, 6), FVector2.Scale(W(1, 2), W(2, 3)));
        FVector2 scaled = W(1, 2);
        // This instance method changes the vector in place, whereas the static Scale above returns
        // a new one.
        scaled.Scale(W(2, 3));
        Assert.Equal(W(2, 6), scaled);
        Assert.Equal(W(3, 4), FVector2.Abs(W(-3, 4)));
        // The maximum is taken per component, so the result can be a vector that is neither input.
        Assert.Equal(W(3, 4), FVector2.Max(W(-3, 4), W(3, -4)));
        Assert.Equal(W(-3, -4), FVector2.Min(W(-3, 4), W(3, -4)));
    }

    [Fact]
    public void SmoothDamp_that_would_overshoot_lands_on_target_with_zero_velocity()
    {
        // At 100.0 per time unit a step of 56 raw covers 5600 raw, far past the target at 1024.
        // The velocity must also be cleared, or the next call would carry the vector away again.
        FVector2 velocity = W(100, 0);
        FVector2 result = FVector2.SmoothDamp(FVector2.zero, W(1, 0), ref velocity, FScalar.FromRaw(102), FScalar.maxValue, FScalar.FromRaw(56));
        Assert.Equal(W(1, 0), result);
        Assert.Equal(FVector2.zero, velocity);
    }

    [Fact]
    public void SmoothDamp_approaches_without_overshoot_and_converges()
    {
        FVector2 position = FVector2.zero;
        FVector2 velocity = FVector2.zero;
        FVector2 target = W(10, 5);
        FScalar step = FScalar.FromRaw(56);
        FScalar previous = FVector2.Distance(position, target);
        for (int frame = 0; frame < 200; frame++)
        {
            // The velocity goes in and out by reference, so the same variable must be handed to
            // each call for the motion to continue smoothly.
            position = FVector2.SmoothDamp(position, target, ref velocity, FScalar.half, FScalar.maxValue, step);
            FScalar distance = FVector2.Distance(position, target);
            // Equality is allowed because the motion can stall once the steps round to nothing.
            Assert.True(distance <= previous, $"frame {frame}: {distance} after {previous}");
            previous = distance;
        }
        // Truncating products stall the last few raw steps short of the target.
        Assert.True(previous <= FScalar.FromRaw(32), previous.ToString());
    }

    [Fact]
    public void SmoothDamp_limits_the_speed()
    {
        FVector2 velocity = FVector2.zero;
        FVector2 result = FVector2.SmoothDamp(FVector2.zero, W(100, 0), ref velocity, FScalar.one, FScalar.two, FScalar.FromRaw(56));
        // A speed limit of 2.0 over a step of 56 raw allows at most 112 raw of movement, and the
        // lower bound demands that it moves at all.
        Assert.InRange(result.x.rawValue, 1, 2 * 56);
        Assert.Equal(0, result.y.rawValue);
    }

    [Fact]
    public void Indexer_reads_and_writes_the_two_components()
    {
        FVector2 v = W(1, 2);
        v[0] = FScalar.two;
        v[1] = FScalar.half;
        Assert.Equal((2048, 512), (v[0].rawValue, v[1].rawValue));
        // Indexes outside 0 and 1 throw on reading and, below, on writing.
        Assert.Throws<IndexOutOfRangeException>(() => v[2]);
        Assert.Throws<IndexOutOfRangeException>(() => v[-1] = FScalar.one);
    }

    [Fact]
    public void Identity_hash_and_text()
    {
        Assert.Equal(31 * 1024 + 2048 + 16337, W(1, 2).GetHashCode());
        // The hash must wrap on overflow and not throw: 31 and 1 times int.MaxValue add up to -32
        // modulo 2^32, which leaves 16305.
        Assert.Equal(unchecked(31 * int.MaxValue + int.MaxValue + 16337), FVector2.max.GetHashCode());
        Assert.True(W(1, 2).Equals((object)W(1, 2)));
        Assert.False(W(1, 2).Equals((object)W(2, 1)));
        Assert.False(W(1, 2).Equals(FScalar.one));
        Assert.True(W(1, 2) != W(1, 3));
        Assert.Equal("1.0, -0.5", V(1024, -512).ToString());
    }

    [Fact]
    public void Named_vectors()
    {
        // The two lists are matched by position, so a new vector needs its raw pair at the same
        // place. Here forward is +y and back is -y.
        Assert.Equal(
            [(0, 0), (1024, 1024), (int.MinValue, int.MinValue), (int.MaxValue, int.MaxValue), (0, -1024), (-1024, 0), (1024, 0), (0, 1024)],
            new[] { FVector2.zero, FVector2.one, FVector2.min, FVector2.max, FVector2.back, FVector2.left, FVector2.right, FVector2.forward }.Select(Raw));
    }
}
