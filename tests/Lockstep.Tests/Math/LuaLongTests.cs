/*
 * Pins the arithmetic of a 64-bit integer wrapper at the places where plain C# long would throw or
 * where a caller could expect another rounding. Division and remainder have a result for every
 * divisor tried, sums and products wrap, and the percentage helpers build on the same division.
 * Reading text is strict instead: bad input throws, with a separate exception type for each kind
 * of failure.
 */
using yvLockstep;

namespace Lockstep.Tests.Math;

public class LuaLongTests
{
    /// <summary>
    /// A zero divisor gives 0, and long.MinValue / -1 wraps back to long.MinValue. Plain long
    /// division throws in both cases.
    /// </summary>
    [Theory]
    [InlineData(7L, 0L, 0L)]
    [InlineData(-7L, 2L, -3L)]
    [InlineData(7L, -2L, -3L)]
    [InlineData(long.MinValue, -1L, long.MinValue)]
    [InlineData(long.MinValue, 0L, 0L)]
    [InlineData(7L, -1L, -7L)]
    public void Division_truncates_and_never_traps(long a, long b, long expected)
    {
        Assert.Equal(expected, (new LuaLong(a) / b).Value);
    }

    /// <summary>
    /// With a zero divisor the dividend comes back, so a == (a / b) * b + a % b still holds: 7 / 0
    /// is 0 and 7 % 0 is 7.
    /// </summary>
    [Theory]
    [InlineData(7L, 0L, 7L)]
    [InlineData(7L, -1L, 0L)]
    [InlineData(-7L, 2L, -1L)]
    [InlineData(7L, -2L, 1L)]
    [InlineData(long.MinValue, -1L, 0L)]
    [InlineData(long.MinValue, 0L, long.MinValue)]
    public void Remainder_follows_the_dividend_and_never_traps(long a, long b, long expected)
    {
        Assert.Equal(expected, (new LuaLong(a) % b).Value);
    }

    /// <summary>
    /// The value is scaled before it is divided: 1 * 10000 / 3 is 3333, while scaling the finished
    /// percentage 33 would give 3300.
    /// </summary>
    [Theory]
    [InlineData(1L, 3L, 33L, 3333L)]
    [InlineData(5L, 0L, 0L, 0L)]
    [InlineData(-1L, 3L, -33L, -3333L)]
    [InlineData(7L, -1L, -700L, -70000L)]
    public void Percentages_use_the_division_rule(long value, long divisor, long of100, long of10000)
    {
        Assert.Equal(of100, new LuaLong(value).PercentOf100(divisor).Value);
        Assert.Equal(of10000, new LuaLong(value).PercentOf10000(divisor).Value);
    }

    [Fact]
    public void Sums_and_products_wrap()
    {
        Assert.Equal(long.MinValue, (new LuaLong(long.MaxValue) + 1).Value);
        Assert.Equal(long.MaxValue, (new LuaLong(long.MinValue) - 1).Value);
        Assert.Equal(-2L, (new LuaLong(long.MaxValue) * 2).Value);
    }

    [Theory]
    [InlineData(" -42 ", -42L)]
    [InlineData("+7", 7L)]
    [InlineData("\t9223372036854775807\n", long.MaxValue)]
    [InlineData("-9223372036854775808", long.MinValue)]
    public void Reads_a_decimal_integer(string text, long expected)
    {
        Assert.Equal(expected, LuaLong.FromString(text).Value);
    }

    [Theory]
    [InlineData(null, typeof(ArgumentNullException))]
    [InlineData("", typeof(FormatException))]
    [InlineData("4x", typeof(FormatException))]
    [InlineData("1.5", typeof(FormatException))]
    [InlineData("1,000", typeof(FormatException))]
    [InlineData("9223372036854775808", typeof(OverflowException))]
    [InlineData("-9223372036854775809", typeof(OverflowException))]
    public void Reading_fails_by_kind(string? text, Type expected)
    {
        // The expected type is known only at run time, so any exception is caught first and IsType
        // then demands exactly that type, not a derived one.
        Exception error = Assert.ThrowsAny<Exception>(() => LuaLong.FromString(text!));
        Assert.IsType(expected, error);
    }

    [Fact]
    public void Construction_and_conversion()
    {
        LuaLong fromInt = -5;
        LuaLong fromLong = 1L << 40;
        Assert.Equal(-5L, fromInt.Value);
        Assert.Equal(1L << 40, fromLong.Value);
        Assert.Equal(-5L, LuaLong.FromInt32(-5).Value);
        Assert.Equal(long.MinValue, LuaLong.FromInt64(long.MinValue).Value);
        Assert.Equal((0L, 1L, 10000L), (LuaLong.Zero.Value, LuaLong.One.Value, LuaLong.One10000.Value));
        LuaLong set = default;
        set.Value = 9;
        Assert.Equal(9L, set.Value);
    }

    [Fact]
    public void Comparison_identity_and_text()
    {
        Assert.Equal(-1, new LuaLong(-5).CompareTo(3));
        // A comparison by subtraction would fail here, because long.MaxValue - long.MinValue wraps
        // to -1.
        Assert.Equal(1, new LuaLong(long.MaxValue).CompareTo(long.MinValue));
        Assert.Equal(0, new LuaLong(4).CompareTo(4));
        Assert.True(new LuaLong(1) < 2 && new LuaLong(2) <= 2 && new LuaLong(3) > 2 && new LuaLong(2) >= 2 && new LuaLong(2) != 3);
        // The hash is the low half XOR the high half: 5 ^ 1 = 4, and for -1 both halves are equal
        // and cancel to 0.
        Assert.Equal(4, new LuaLong((1L << 32) | 5).GetHashCode());
        Assert.Equal(0, new LuaLong(-1).GetHashCode());
        Assert.Equal("-9223372036854775808", new LuaLong(long.MinValue).ToString());
        Assert.True(new LuaLong(3).Equals((object)new LuaLong(3)));
    }

    [Fact]
    public void Equals_with_a_null_or_foreign_object_is_false()
    {
        Assert.False(new LuaLong(3).Equals(null));
        // A boxed long with the same number is still a different type, so equality is false and
        // must not throw on the unboxing.
        Assert.False(new LuaLong(3).Equals((object)3L));
        Assert.DoesNotContain(new LuaLong(3), new object[] { "3", 3L });
    }
}
