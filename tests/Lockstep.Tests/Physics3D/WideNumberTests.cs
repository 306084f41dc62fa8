/*
 * Pins the exact raw results of FDouble, a signed 64-bit fixed-point number with 20 fraction bits,
 * so that 1 is raw 1 << 20. Cases are mostly given as raw values, because rounding direction,
 * wrap-around and division by zero must stay the same bit for bit. No physics world is involved.
 */
using yvLockstep;

namespace Lockstep.Tests.Physics3D;

public class WideNumberTests
{
    /// <summary>
    /// The shift happens in 32 bits before widening, so only -2048 to 2047 survive. 2048 becomes
    /// -2048, and 100000 keeps its remainder modulo 4096, 1696, whose raw value is 1,778,384,896.
    /// </summary>
    [Theory]
    [InlineData(2047, 2047L << 20)]
    [InlineData(2048, -2048L << 20)]
    [InlineData(100000, 1_778_384_896L)]
    [InlineData(-1, -1L << 20)]
    [InlineData(10, 10L << 20)]
    public void WholesShiftIn32Bits(int whole, long raw) => Assert.Equal(raw, new FDouble(whole).rawValue);

    /// <summary>
    /// The fraction is truncated (1048576 / 100 = 10485.76 gives 10485) and takes the sign of the
    /// whole, so -1 with 1/2 is -1.5. A zero denominator drops the fraction.
    /// </summary>
    [Theory]
    [InlineData(0, 1u, 100u, 10_485L)]
    [InlineData(-1, 1u, 2u, -1_572_864L)]
    [InlineData(3, 7u, 0u, 3L << 20)]
    [InlineData(2, 1u, 4u, (2L << 20) + 262_144L)]
    public void WholeAndFraction(int whole, uint numerator, uint denominator, long raw) =>
        Assert.Equal(raw, new FDouble(whole, numerator, denominator).rawValue);

    /// <summary>
    /// 0.0165 scales to 17301.504 and rounds to 17302; a scaled -0.5 rounds away from zero to -1.
    /// Values out of range stop at raw 2^42 on either side, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.0165, 17_302L)]
    [InlineData(-0.0000001, 0L)]
    [InlineData(1e30, 1L << 42)]
    [InlineData(-1e30, -(1L << 42))]
    [InlineData(double.NaN, 0L)]
    [InlineData(-0.5 / 1048576, -1L)]
    public void FromDoubleRoundsHalfAwayAndSaturates(double value, long raw) =>
        Assert.Equal(raw, FDouble.FromDouble(value).rawValue);

    [Fact]
    public void FromFloatWidensTheFloatFirst() =>
        Assert.Equal(17_302L, FDouble.FromFloat(0.0165f).rawValue);

    /// <summary>
    /// Division by zero gives 0, and long.MinValue over raw -1 gives 0 where plain long division
    /// would throw. Products round down, so raw -1 times raw 1 stays -1 while 1 times 1 vanishes.
    /// Sums and differences wrap.
    /// </summary>
    public static TheoryData<string, long, long, long> Binary => new()
    {
        { "/", 1L << 20, 0, 0 },
        { "/", 1L << 20, -(1L << 20), -(1L << 20) },
        { "/", 1L << 20, 3L << 20, 349_525 },
        { "/", long.MinValue, -1, 0 },
        { "*", -(1L << 20), 1L << 19, -524_288 },
        { "*", 1, 1, 0 },
        { "*", -1, 1, -1 },
        { "+", long.MaxValue, 1, long.MinValue },
        { "-", long.MinValue, 1, long.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Binary))]
    public void ArithmeticOnRawValues(string op, long a, long b, long expected)
    {
        FDouble x = FDouble.FromRaw(a), y = FDouble.FromRaw(b);
        // The last arm takes every operator not named above it, so a new one needs its own arm.
        FDouble result = op switch
        {
            "/" => x / y,
            "*" => x * y,
            "+" => x + y,
            _ => x - y,
        };
        Assert.Equal(expected, result.rawValue);
    }

    /// <summary>
    /// Works on the raw value directly: -7 / 2 gives -3, a zero divisor gives 0, and long.MinValue
    /// / -1 wraps to itself.
    /// </summary>
    [Theory]
    [InlineData(7L, 2, 3L)]
    [InlineData(-7L, 2, -3L)]
    [InlineData(7L, 0, 0L)]
    [InlineData(long.MinValue, -1, long.MinValue)]
    public void IntDivisionTruncatesTowardZero(long raw, int n, long expected) =>
        Assert.Equal(expected, (FDouble.FromRaw(raw) / n).rawValue);

    /// <summary>
    /// The result is the whole-number root of the raw value times 1024. For 2 that is 1448 * 1024 =
    /// 1,482,752, about 1.41406, so results move in steps of 1024 raw units.
    /// </summary>
    [Theory]
    [InlineData(4L << 20, 2L << 20)]
    [InlineData(1L, 1024L)]
    [InlineData(2L << 20, 1_482_752L)]
    [InlineData(0L, 0L)]
    public void SqrtKeepsTenFractionBits(long raw, long expected) =>
        Assert.Equal(expected, FDouble.Sqrt(FDouble.FromRaw(raw)).rawValue);

    /// <summary>
    /// With crossed bounds the upper one wins: 2 is raised to 9, then lowered to 4.
    /// </summary>
    [Theory]
    [InlineData(5L, 1L, 3L, 3L)]
    [InlineData(-5L, 1L, 3L, 1L)]
    [InlineData(2L, 9L, 4L, 4L)]
    public void ClampAppliesTheLowerBoundFirst(long value, long min, long max, long expected) =>
        Assert.Equal(expected, FDouble.Clamp(FDouble.FromRaw(value), FDouble.FromRaw(min), FDouble.FromRaw(max)).rawValue);

    /// <summary>
    /// Negating long.MinValue overflows back to itself, so callers cannot count on a non-negative
    /// result there.
    /// </summary>
    [Fact]
    public void AbsOfTheMostNegativeValueStaysNegative()
    {
        Assert.Equal(long.MinValue, FDouble.Abs(FDouble.FromRaw(long.MinValue)).rawValue);
        Assert.Equal(5L, FDouble.Abs(FDouble.FromRaw(-5)).rawValue);
    }

    [Fact]
    public void EqualityHashAndText()
    {
        FDouble a = FDouble.FromRaw(0x1_0000_0003);
        // The hash is the upper 32 bits of the raw value xor the lower 32.
        Assert.Equal(1 ^ 3, a.GetHashCode());
        Assert.True(a.Equals((object)FDouble.FromRaw(0x1_0000_0003)));
        Assert.False(a.Equals((object)0x1_0000_0003L));
        Assert.Equal(-1, FDouble.one.CompareTo(FDouble.two));
        Assert.Equal("1.500000", FDouble.FromDouble(1.5).ToString());
    }
}
