/*
 * Checks the integer square roots of the 32-bit math class against an independently computed exact
 * floor root. Arguments are signed but read as unsigned, so negative inputs stand for the upper
 * half of the range. Fixed arguments cover the edges, and sweeps cover the range between them.
 */
using yvLockstep;

namespace Lockstep.Tests.Math;

// The wide numbers have an FMath of their own (yvMath), hence the qualified name.
public class FMathTests
{
    private static ulong ExactRoot(ulong x)
    {
        // The double estimate can be off for large x, so the loops below correct it by exact
        // comparison. The cap is needed because near 2^64 the estimate rounds up to 2^32; UInt128
        // keeps the squares from wrapping.
        ulong root = System.Math.Min((ulong)System.Math.Sqrt(x), uint.MaxValue);
        while ((UInt128)root * root > x)
        {
            root--;
        }
        while ((UInt128)(root + 1) * (root + 1) <= x)
        {
            root++;
        }
        return root;
    }

    public static TheoryData<int> Sqrt_arguments =>
        [0, 1, 2, 3, 1023, 1024, 1025, 2048, 4096, 999_999, 1 << 20, int.MaxValue - 1, int.MaxValue, -1, int.MinValue, -12345];

    [Theory]
    [MemberData(nameof(Sqrt_arguments))]
    public void Sqrt_is_the_floor_root_of_the_unsigned_value_times_1024(int x)
    {
        Assert.Equal(ExactRoot((ulong)(uint)x * 1024), (ulong)(uint)yvLockstep.FMath.Sqrt(x));
    }

    public static TheoryData<long> SqrtRaw_arguments =>
        [0L, 1L, 2L, 3L, 1048576L, 1L << 40, (1L << 40) + 1, 25L << 20, long.MaxValue, -1L, long.MinValue, 123456789012345L];

    [Theory]
    [MemberData(nameof(SqrtRaw_arguments))]
    public void SqrtRaw_is_the_floor_root_of_the_unsigned_value(long x)
    {
        Assert.Equal((uint)ExactRoot((ulong)x), (uint)yvLockstep.FMath.SqrtRaw(x));
    }

    [Fact]
    public void Roots_are_exact_across_a_sweep_of_the_range()
    {
        // x is a long so that it can pass uint.MaxValue and end the loop.
        for (long x = 0; x <= uint.MaxValue; x += 7919 * 31)
        {
            Assert.Equal(ExactRoot((ulong)x * 1024), (ulong)(uint)yvLockstep.FMath.Sqrt((int)(uint)x));
        }
        for (ulong x = 1; x != 0 && x < ulong.MaxValue / 3; x = x * 3 + 1)
        {
            Assert.Equal((uint)ExactRoot(x), (uint)yvLockstep.FMath.SqrtRaw((long)x));
        }
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(1023UL)]
    [InlineData(65536UL)]
    [InlineData(3037000499UL)]
    [InlineData(4294967295UL)] // the largest root: (2^32 − 1)² is the largest perfect square below 2^64
    public void SqrtRaw_is_exact_on_both_sides_of_a_perfect_square(ulong root)
    {
        // For root r, r² - 1 must give r - 1 and r² + 2r, one below the next square, must still
        // give r. With r = 2^32 - 1 that last value is exactly 2^64 - 1, so nothing wraps.
        ulong square = root * root;
        Assert.Equal((uint)root, (uint)yvLockstep.FMath.SqrtRaw((long)square));
        Assert.Equal((uint)(root - 1), (uint)yvLockstep.FMath.SqrtRaw((long)(square - 1)));
        ulong next = square + 2 * root;
        Assert.Equal((uint)root, (uint)yvLockstep.FMath.SqrtRaw((long)next));
    }

    [Fact]
    public void Built_in_roots_run_when_no_provider_is_installed()
    {
        // The provider is static state: a test that installed one and left it there would break
        // this check.
        Assert.Null(yvLockstep.FMath.m_FMath);
        Assert.Equal(yvLockstep.FMath.Sqrt_CS(2048), yvLockstep.FMath.Sqrt(2048));
        Assert.Equal(yvLockstep.FMath.SqrtRaw_CS(3L << 20), yvLockstep.FMath.SqrtRaw(3L << 20));
    }
}
