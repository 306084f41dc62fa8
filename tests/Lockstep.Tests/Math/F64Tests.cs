/*
 * Checks the 64-bit fixed-point number and its math functions, where a raw value of 2^32 stands
 * for 1. Most tests build a number from a raw value or through Of, call one operation and compare
 * raw values, so a deviation of a single step fails. Square roots are also checked against exact
 * 128-bit arithmetic over a sweep of the positive range. Construction, wrapping, hashing,
 * conversion and text parsing follow.
 */
using yvMath;

namespace Lockstep.Tests.Math;

public class F64Tests
{
    private const long One = 1L << 32;

    /// <summary>
    /// The cast truncates, which loses nothing for the halves and quarters used here because they
    /// are exact in binary.
    /// </summary>
    private static F64 Of(double value) => F64.FromRaw((long)(value * One));

    [Theory]
    [InlineData(2.5, 2.0)]
    [InlineData(3.5, 4.0)]
    [InlineData(-2.5, -2.0)]
    [InlineData(-3.5, -4.0)]
    [InlineData(-0.5, 0.0)]
    [InlineData(0.75, 1.0)]
    [InlineData(1.25, 1.0)]
    [InlineData(-1.25, -1.0)]
    [InlineData(-1.75, -2.0)]
    public void Round_takes_halves_to_the_even_neighbour(double value, double expected)
    {
        Assert.Equal(Of(expected).RawValue, FMath.Round(Of(value)).RawValue);
    }

    [Theory]
    [InlineData(1.0, 1.0, 1.0)]
    [InlineData(1.25, 1.0, 2.0)]
    [InlineData(-0.25, -1.0, 0.0)]
    [InlineData(-1.25, -2.0, -1.0)]
    public void Floor_and_ceiling(double value, double floor, double ceiling)
    {
        Assert.Equal(Of(floor).RawValue, FMath.Floor(Of(value)).RawValue);
        Assert.Equal(Of(ceiling).RawValue, FMath.Ceiling(Of(value)).RawValue);
    }

    [Theory]
    [InlineData(long.MinValue, long.MaxValue)]
    [InlineData(-3L * (1L << 31), 3L * (1L << 31))]
    [InlineData(5L, 5L)]
    [InlineData(long.MaxValue, long.MaxValue)]
    public void Abs_saturates_the_minimum(long raw, long expected)
    {
        // long.MinValue has no positive counterpart, so plain negation would return it unchanged;
        // long.MaxValue is expected instead.
        Assert.Equal(expected, FMath.Abs(F64.FromRaw(raw)).RawValue);
    }

    [Theory]
    [InlineData(4L << 32, 2L << 32)]
    [InlineData(2L << 32, 6074001000L)]
    [InlineData(0L, 0L)]
    [InlineData(1L << 32, 1L << 32)]
    public void Sqrt_of_telling_values(long raw, long expected)
    {
        // The root of 2 is about 6074000999.95 steps, so the expected 6074001000 shows rounding to
        // nearest and not down.
        Assert.Equal(expected, FMath.Sqrt(F64.FromRaw(raw)).RawValue);
    }

    [Fact]
    public void Sqrt_is_within_one_step_and_mostly_nearest_across_the_range()
    {
        int nearest = 0;
        int total = 0;
        // Grows by about half each time, giving 1, 8, 19, 35 and so on. The last step past
        // long.MaxValue still fits in ulong, so the loop ends without wrapping.
        for (ulong raw = 1; raw <= long.MaxValue; raw += raw / 2 + 7)
        {
            UInt128 root = (ulong)FMath.Sqrt(F64.FromRaw((long)raw)).RawValue;
            // The raw root equals the square root of raw · 2^32, which can need 95 bits, hence
            // UInt128. Its smallest value is 65536, for raw 1, so root - 1 cannot underflow.
            UInt128 scaled = (UInt128)raw << 32;
            Assert.InRange(scaled, (root - 1) * (root - 1), (root + 1) * (root + 1));
            // Nearest when (2·root − 1)² ≤ 4 · raw · 2^32 ≤ (2·root + 1)².
            if ((2 * root - 1) * (2 * root - 1) <= scaled << 2 && scaled << 2 <= (2 * root + 1) * (2 * root + 1))
            {
                nearest++;
            }
            total++;
        }
        // Every sampled value must give the nearest root; the next test holds a value for which
        // the lower neighbour is returned.
        Assert.Equal(total, nearest);
    }

    [Fact]
    public void Sqrt_rounding_step_can_miss_the_nearest_root()
    {
        // The final "remainder above result" test is a near-rounding: here the exact root lies above
        // 156252056381183.5 steps, yet the floor is kept.
        Assert.Equal(156252056381183L, FMath.Sqrt(F64.FromRaw(5684491508488670765L)).RawValue);
    }

    [Fact]
    public void Sqrt_of_a_negative_value_raises_with_its_message()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => FMath.Sqrt(F64.FromRaw(-1)));
        Assert.Equal("x", error.ParamName);
        Assert.Contains("Negative value passed to Sqrt", error.Message);
    }

    [Fact]
    public void Converts_to_floating_point()
    {
        Assert.Equal(1.5f, (float)F64.FromRaw(3L << 31));
        Assert.Equal(-0.25, (double)F64.FromRaw(-(1L << 30)));
        // The tolerance is one raw step, 2^-32.
        Assert.Equal(System.Math.PI, F64.Pi, 1.0 / One);
        Assert.Equal(System.Math.E, F64.E, 1.0 / One);
        Assert.Equal("1.5", F64.FromRaw(3L << 31).ToString());
    }

    [Fact]
    public void Construction_sum_and_identity()
    {
        Assert.Equal(-One, new F64(-1).RawValue);
        // The int constructor scales by 2^32, but the long constructor takes its argument as the
        // raw value.
        Assert.Equal(3L, new F64(3L).RawValue);
        // Addition wraps: long.MaxValue + 2^32 comes out as long.MinValue + 2^32 - 1.
        Assert.Equal(long.MinValue + One - 1, (F64.MaxValue + F64.One).RawValue);
        // The hash folds the two halves together: high half 1 xor low half 5 gives 4.
        Assert.Equal(4, F64.FromRaw(One | 5).GetHashCode());
        Assert.Equal(-1, F64.Zero.CompareTo(F64.One));
        Assert.Equal(1, F64.MaxValue.CompareTo(F64.MinValue));
        Assert.Equal(0, F64.Half.CompareTo(F64.FromRaw(F64.RAW_HALF)));
        Assert.True(F64.One.Equals((object)new F64(1)));
        // A boxed long is not equal, even though it holds the same raw value.
        Assert.False(F64.One.Equals((object)One));
        Assert.Equal(
            [F64.RAW_PI, F64.RAW_PI_TIMES_2, F64.RAW_PI_OVER_2, F64.RAW_PI_OVER_4],
            new[] { F64.Pi, F64.Pi_Times_2, F64.Pi_Over_2, F64.Pi_Over_4 }.Select(v => v.RawValue));
    }

    [Theory]
    [InlineData("30", 30L << 32)]
    [InlineData("20.5", (41L << 32) / 2)]
    [InlineData("-1.25", -(5L << 32) / 4)]
    [InlineData("1e1", 10L << 32)]
    public void Decimal_text_parses_to_the_nearest_stored_value(string text, long raw)
    {
        Assert.Equal(raw, F64.Parse(text, null).RawValue);
        Assert.True(F64.TryParse(text, null, out var parsed) && parsed.RawValue == raw);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1e30")]
    public void Text_that_is_no_number_or_out_of_range_is_refused(string text) =>
        Assert.False(F64.TryParse(text, null, out _));
}
