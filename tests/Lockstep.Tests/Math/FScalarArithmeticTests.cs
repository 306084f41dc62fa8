/*
 * Pins down the arithmetic of the 32-bit fixed-point scalar, whose raw value counts steps of
 * 1/1024. Tests feed raw values through R and compare raw results, so rounding direction, wrapping
 * and the answer for a zero divisor are all fixed exactly. They cover operators first, then
 * construction and conversion, access to the whole and fraction, rounding, clamping, powers,
 * roots, comparison and named constants. Overflow mostly wraps to the low 32 bits, whereas
 * conversion from double saturates. Changing any expected value changes what a simulation computes
 * from the same input.
 */
using yvLockstep;

namespace Lockstep.Tests.Math;

public class FScalarArithmeticTests
{
    private static FScalar R(int raw) => FScalar.FromRaw(raw);

    [Theory]
    [InlineData(1024, 1024, 1024)]
    [InlineData(-1, 1, -1)] // the shift rounds toward minus infinity
    [InlineData(1536, 1536, 2304)]
    [InlineData(-1536, 1536, -2304)]
    [InlineData(int.MaxValue, 2048, -2)] // low 32 bits of the wide product
    public void Multiply_shifts_the_wide_product(int a, int b, int expected)
    {
        // 1.5 · 1.5 is 1536 · 1536 / 1024 = 2304, or 2.25. int.MaxValue · 2048 / 1024 is
        // 4294967294, whose low 32 bits read as -2.
        Assert.Equal(expected, (R(a) * R(b)).rawValue);
    }

    [Theory]
    [InlineData(int.MaxValue, 2, -2)]
    [InlineData(1536, -3, -4608)]
    public void Multiply_by_integer_wraps_without_shift(int a, int n, int expected)
    {
        Assert.Equal(expected, (R(a) * n).rawValue);
        // The integer may stand on either side with the same result.
        Assert.Equal(expected, (n * R(a)).rawValue);
    }

    [Theory]
    [InlineData(1024, 0, 0)]
    [InlineData(-1, 2048, 0)] // division truncates toward zero
    [InlineData(3072, 2048, 1536)]
    [InlineData(-3072, 2048, -1536)]
    [InlineData(int.MinValue, -1, 0)]
    [InlineData(int.MinValue, -1024, int.MinValue)]
    [InlineData(int.MinValue, 0, 0)]
    public void Divide_scales_the_dividend_and_gives_zero_for_zero(int a, int b, int expected)
    {
        // The dividend is multiplied by 1024 first: 3072 · 1024 / 2048 = 1536. int.MinValue over
        // raw -1 gives 2^41, whose low 32 bits are 0; over -1024 it gives 2^31, which wraps back
        // to int.MinValue.
        Assert.Equal(expected, (R(a) / R(b)).rawValue);
    }

    [Theory]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(int.MaxValue, -1, -int.MaxValue)]
    [InlineData(5, 0, 0)]
    [InlineData(int.MinValue, 0, 0)]
    [InlineData(-7, 2, -3)]
    [InlineData(7, -2, -3)]
    public void Divide_by_integer_never_traps(int a, int n, int expected)
    {
        // Plain int division throws for a zero divisor and for int.MinValue / -1, so both need an
        // answer of their own: 0 and int.MinValue. Other quotients truncate toward zero, as -7 / 2
        // = -3 shows.
        Assert.Equal(expected, (R(a) / n).rawValue);
    }

    [Theory]
    [InlineData(1, 2048, 512)]
    [InlineData(3, -1024, -3072)]
    [InlineData(int.MinValue, 1, 0)] // (n · 2^20) keeps its low 32 bits
    [InlineData(7, 0, 0)]
    public void Integer_over_scalar_scales_by_two_to_the_twenty(int n, int b, int expected)
    {
        // One factor of 1024 makes n a raw value and the second offsets the divisor's scale: 1 ·
        // 2^20 / 2048 = 512, which is 1 / 2.0 = 0.5.
        Assert.Equal(expected, (n / R(b)).rawValue);
    }

    [Theory]
    [InlineData(5, 0, 5)]
    [InlineData(5, -1, 0)]
    [InlineData(int.MinValue, -1, 0)]
    [InlineData(int.MinValue, 0, int.MinValue)]
    [InlineData(-7, 2, -1)]
    [InlineData(7, -2, 1)]
    [InlineData(3584, 1024, 512)]
    public void Remainder_follows_the_dividend_and_never_traps(int a, int b, int expected)
    {
        // A zero divisor returns the dividend unchanged, unlike division, which gives 0. Divisor
        // -1 gives 0 even for int.MinValue, where the plain int operator would throw. No scaling
        // is needed because both sides share one scale: 3.5 % 1.0 is 3584 % 1024 = 512.
        Assert.Equal(expected, (R(a) % R(b)).rawValue);
    }

    [Fact]
    public void Negation_and_abs_of_min_value_wrap_to_min_value()
    {
        Assert.Equal(int.MinValue, (-FScalar.minValue).rawValue);
        // The magnitude 2^31 does not fit in an int, so Abs can return a negative value here;
        // callers cannot rely on its sign for this one input.
        Assert.Equal(int.MinValue, FScalar.Abs(FScalar.minValue).rawValue);
        Assert.Equal(int.MinValue, (FScalar.maxValue + FScalar.epsilon).rawValue);
    }

    [Fact]
    public void Full_product_keeps_twenty_fraction_bits()
    {
        // (-2^31)² is 2^62, the largest magnitude two scalars can produce, and it fits in a long.
        Assert.Equal((long)int.MinValue * int.MinValue, FScalar.MultiplyRaw(FScalar.minValue, FScalar.minValue));
        Assert.Equal(1L << 20, FScalar.MultiplyRaw(FScalar.one, FScalar.one));
    }

    [Theory]
    [InlineData(3, 3072)]
    [InlineData(-2, -2048)]
    [InlineData(2097152, int.MinValue)] // the shift wraps outside the whole range
    public void Whole_numbers_shift_by_ten(int whole, int expected)
    {
        Assert.Equal(expected, new FScalar(whole).rawValue);
        Assert.Equal(expected, FScalar.FromInt32(whole).rawValue);
        // The implicit conversion must agree with the constructor and FromInt32.
        FScalar implicitly = whole;
        Assert.Equal(expected, implicitly.rawValue);
    }

    [Theory]
    [InlineData(-2, 512u, -2560)]
    [InlineData(2, 512u, 2560)]
    [InlineData(0, 1u, 1)]
    public void Whole_and_fraction_compose_by_sign_and_magnitude(int whole, uint fraction, int expected)
    {
        // The fraction extends the magnitude: -2 with 512 is -(2048 + 512) = -2560, not -2048 +
        // 512.
        Assert.Equal(expected, new FScalar(whole, fraction).rawValue);
    }

    [Theory]
    [InlineData(1, 1u, 3u, 1365)]
    [InlineData(-1, 1u, 2u, -1536)]
    [InlineData(4, 7u, 0u, 4096)]
    public void Whole_and_ratio_truncate_the_fraction(int whole, uint numerator, uint denominator, int expected)
    {
        // 1024 · 1 / 3 = 341.33 is cut to 341, giving 1024 + 341 = 1365. A zero denominator drops
        // the fraction and leaves the whole number.
        Assert.Equal(expected, new FScalar(whole, numerator, denominator).rawValue);
    }

    [Theory]
    [InlineData(0.00048828125, 1)]
    [InlineData(-0.00048828125, -1)]
    [InlineData(1.5, 1536)]
    [InlineData(-2.5, -2560)]
    [InlineData(1e10, int.MaxValue)]
    [InlineData(-1e10, int.MinValue)]
    [InlineData(double.PositiveInfinity, int.MaxValue)]
    [InlineData(double.NegativeInfinity, int.MinValue)]
    [InlineData(double.NaN, 0)]
    public void From_double_rounds_halves_away_from_zero_and_saturates(double value, int expected)
    {
        // 0.00048828125 is half a raw step and must become 1; rounding halves to even would give
        // 0. Values out of range stop at the nearest limit, and NaN becomes 0.
        Assert.Equal(expected, FScalar.FromDouble(value).rawValue);
    }

    [Fact]
    public void From_float_widens_to_double()
    {
        Assert.Equal(1536, FScalar.FromFloat(1.5f).rawValue);
        Assert.Equal(0, FScalar.FromFloat(float.NaN).rawValue);
    }

    [Theory]
    [InlineData(1536, 1.5)]
    [InlineData(-1, -0.0009765625)]
    [InlineData(int.MinValue, -2097152.0)]
    public void Converts_to_floating_point(int raw, double expected)
    {
        // Exact, because a double holds any 32-bit raw value divided by 1024.
        Assert.Equal(expected, R(raw).ToDouble());
        Assert.Equal((float)expected, R(raw).ToFloat());
    }

    [Fact]
    public void Turns_convert_to_degrees_and_radians()
    {
        // Angles are counted in turns, so 1 is a full circle and a quarter is 90 degrees.
        Assert.Equal(90.0, FScalar.Turn2DegDouble(FScalar.quarter));
        Assert.Equal(90.0f, FScalar.Turn2DegFloat(FScalar.quarter));
        Assert.Equal(System.Math.PI, FScalar.Turn2RadDouble(FScalar.half));
        Assert.Equal(6.2831855f, FScalar.Turn2RadFloat(FScalar.one));
    }

    [Theory]
    [InlineData(1536, 1, 512u)]
    [InlineData(-1536, -1, 512u)]
    [InlineData(-512, 0, 512u)]
    [InlineData(int.MinValue, -2097152, 0u)]
    [InlineData(int.MaxValue, 2097151, 1023u)]
    public void Whole_truncates_and_fraction_reads_the_magnitude(int raw, int whole, uint fraction)
    {
        // For -512 the parts are 0 and 512, so the sign of a value between -1 and 0 is visible in
        // neither part.
        Assert.Equal(whole, R(raw).whole);
        Assert.Equal(fraction, R(raw).fraction);
    }

    [Theory]
    [InlineData(1536, 3, 3584)]
    [InlineData(-1536, -3, -3584)]
    [InlineData(-1536, 2, 2560)]
    [InlineData(512, -2, -2560)]
    [InlineData(-512, 0, -512)] // a zero whole keeps the sign
    public void Setting_whole_keeps_the_fraction(int raw, int whole, int expected)
    {
        FScalar value = R(raw);
        value.whole = whole;
        // A nonzero whole brings its own sign: -1536 set to 2 becomes 2048 + 512 = 2560. Zero has
        // no sign to bring, so -512 stays -512.
        Assert.Equal(expected, value.rawValue);
        Assert.Equal(whole, value.whole);
        Assert.Equal(R(raw).fraction, value.fraction);
    }

    [Theory]
    [InlineData(1536, 256u, 1280)]
    [InlineData(-1536, 256u, -1280)]
    [InlineData(-1024, 1u, -1025)]
    public void Setting_fraction_keeps_whole_and_sign(int raw, uint fraction, int expected)
    {
        FScalar value = R(raw);
        value.fraction = fraction;
        // The fraction moves the value away from zero: -1024 with fraction 1 is -(1024 + 1) =
        // -1025.
        Assert.Equal(expected, value.rawValue);
    }

    [Theory]
    [InlineData(-512, -1024, -1024, 0, 0)] // Round, Floor, Truncate, Ceil of −0.5
    [InlineData(512, 1024, 0, 0, 1024)]
    [InlineData(-1536, -2048, -2048, -1024, -1024)]
    [InlineData(1, 0, 0, 0, 1024)] // Ceil of 0.001 is 1.0
    [InlineData(2560, 3072, 2048, 2048, 3072)]
    [InlineData(-2560, -3072, -3072, -2048, -2048)]
    public void Rounding_directions(int raw, int round, int floor, int truncate, int ceil)
    {
        // Halves go away from zero, so 2.5 becomes 3 and -2.5 becomes -3. The 64-bit number's
        // Round takes halves to the even neighbour instead.
        Assert.Equal(round, FScalar.Round(R(raw)).rawValue);
        Assert.Equal(floor, FScalar.Floor(R(raw)).rawValue);
        Assert.Equal(truncate, FScalar.Truncate(R(raw)).rawValue);
        Assert.Equal(ceil, FScalar.Ceil(R(raw)).rawValue);
    }

    [Theory]
    [InlineData(5, 3, 1, 1)] // min above max gives max
    [InlineData(2, 1, 3, 2)]
    [InlineData(0, 1, 3, 1)]
    [InlineData(4, 1, 3, 3)]
    public void Clamp_applies_min_then_max(int value, int min, int max, int expected)
    {
        // With reversed bounds the order decides: 5 raised to at least 3 stays 5, then the cap of
        // 1 gives 1.
        Assert.Equal(new FScalar(expected), FScalar.Clamp(value, min, max));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(512, 512)]
    [InlineData(2048, 1024)]
    public void Saturate_clamps_to_unit_range(int raw, int expected)
    {
        Assert.Equal(expected, FScalar.Saturate(R(raw)).rawValue);
    }

    [Theory]
    [InlineData(7, 1024)]
    [InlineData(-7, -1024)]
    [InlineData(0, 0)]
    [InlineData(int.MinValue, -1024)]
    public void Sign_is_unit_or_zero(int raw, int expected)
    {
        // The result is a scalar of one or minus one, raw 1024 or -1024, and not a raw 1.
        Assert.Equal(expected, FScalar.Sign(R(raw)).rawValue);
    }

    [Theory]
    [InlineData(1536, 0, 1024)]
    [InlineData(2048, 10, 1048576)]
    [InlineData(1536, -3, 1536)]
    [InlineData(1536, 1, 1536)]
    [InlineData(1536, 3, 3456)]
    [InlineData(1025, 2, 1026)] // each squaring truncates
    public void Pow_by_repeated_squaring(int raw, int n, int expected)
    {
        // A power of 0 gives one, and a negative exponent returns the base unchanged. 1.5³ = 3.375
        // is raw 3456. 1025² / 1024 is slightly above 1026 and is cut to 1026.
        Assert.Equal(expected, FScalar.Pow(R(raw), n).rawValue);
    }

    [Theory]
    [InlineData(1024, 1024)]
    [InlineData(2048, 1448)]
    [InlineData(0, 0)]
    [InlineData(4096, 2048)]
    public void Sqrt_of_raw_values(int raw, int expected)
    {
        // The root is taken of raw · 1024 to keep the scale: √(2048 · 1024) = 1448.15, cut to
        // 1448.
        Assert.Equal(expected, FScalar.Sqrt(R(raw)).rawValue);
    }

    [Theory]
    [InlineData(1048576L, 1024)]
    [InlineData(0L, 0)]
    [InlineData(1L << 40, 1 << 20)]
    public void SqrtRaw_of_raw_products(long value, int expected)
    {
        // The argument carries 20 fraction bits like a full product, and its root carries 10, so
        // 2^20 gives 1024 without rescaling.
        Assert.Equal(expected, FScalar.SqrtRaw(value).rawValue);
    }

    [Theory]
    [InlineData(0L, 0)]
    [InlineData((1L << 40) + 1, 0)]
    [InlineData(1L << 40, 1)]
    [InlineData(1L << 20, 1024)]
    [InlineData(9L << 20, 341)]
    public void InvSqrtRaw_gives_zero_beyond_resolution(long value, int expected)
    {
        // The result is 2^20 over the root: 9 · 2^20 has root 3072, and 2^20 / 3072 is cut to 341.
        // At 2^40 the quotient is exactly 1. One above it the floor root is unchanged, yet 0 is
        // expected, so the limit applies to the argument itself. Zero also gives 0.
        Assert.Equal(expected, FScalar.InvSqrtRaw(value).rawValue);
    }

    [Theory]
    [InlineData(0, 1048576)] // one over epsilon
    [InlineData(4096, 512)]
    public void InvSqrt_guards_a_zero_root(int raw, int expected)
    {
        // A zero root is replaced by the smallest step, so the result is 2^20 / 1, whereas
        // InvSqrtRaw answers 0 for zero. For 4.0 the root is 2048 and the result 512.
        Assert.Equal(expected, FScalar.InvSqrt(R(raw)).rawValue);
    }

    [Fact]
    public void Comparison_and_identity_follow_raw_values()
    {
        Assert.Equal(-1, R(-5).CompareTo(R(3)));
        // Comparing by subtraction would fail here: the difference wraps to -1 and reverses the
        // order.
        Assert.Equal(1, R(int.MaxValue).CompareTo(R(int.MinValue)));
        Assert.Equal(0, R(7).CompareTo(R(7)));
        Assert.True(R(-1) < R(0) && R(0) <= R(0) && R(1) > R(0) && R(1) >= R(1) && R(1) != R(2));
        Assert.True(R(7).Equals((object)R(7)));
        // A boxed int is not equal, although an int converts implicitly to a scalar elsewhere.
        Assert.False(R(7).Equals((object)7));
        Assert.False(R(7).Equals(null));
        Assert.Equal(-12345, R(-12345).GetHashCode());
    }

    [Fact]
    public void Swap_exchanges_values()
    {
        FScalar a = FScalar.one;
        FScalar b = FScalar.half;
        FScalar.Swap(ref a, ref b);
        Assert.Equal((512, 1024), (a.rawValue, b.rawValue));
    }

    [Fact]
    public void Named_values_have_their_raw_values()
    {
        int[] raws =
        [
            FScalar.zero.rawValue, FScalar.half.rawValue, FScalar.quarter.rawValue, FScalar.eighth.rawValue,
            FScalar.one.rawValue, FScalar.two.rawValue, FScalar.one10000.rawValue, FScalar.maxValue.rawValue,
            FScalar.minValue.rawValue, FScalar.epsilon.rawValue,
        ];
        Assert.Equal([0, 512, 256, 128, 1024, 2048, 10240000, int.MaxValue, int.MinValue, 1], raws);
        // This is 2^32 - 1024: every bit is set except the ten fraction bits.
        Assert.Equal(4294966272u, FScalar.wholeMask);
        Assert.Equal((double)FScalar.maxRawValue / 1024, FScalar.maxDoubleValue);
    }
}
