/*
 * Checks that a Fraction counts ten-thousandths: products are divided by 10000 and cut toward
 * zero, in either operand order, while sums and differences stay exact.
 */
using yvLockstep;

namespace Lockstep.Tests.Math;

public class FractionTests
{
    [Theory]
    [InlineData(12345L, 2500L, 3086L)] // 3086.25 truncated
    [InlineData(-12345L, 2500L, -3086L)] // toward zero
    [InlineData(5000L, -1L, 0L)]
    [InlineData(7L, 10000L, 7L)]
    [InlineData(10L, 15000L, 15L)]
    public void Scales_a_game_value_with_truncation(long value, long numerator, long expected)
    {
        // For -12345 and 2500 the product is -30862500, and a ten-thousandth of it is -3086.25.
        // Truncation gives -3086 where flooring would give -3087.
        Assert.Equal(expected, (new LuaLong(value) * new Fraction(numerator)).Value);
        Assert.Equal(expected, (new Fraction(numerator) * new LuaLong(value)).Value);
    }

    [Theory]
    [InlineData(15000L, 15000L, 22500L)]
    [InlineData(2500L, 2500L, 625L)]
    [InlineData(-1L, 5000L, 0L)]
    [InlineData(3L, 3333L, 0L)]
    public void Product_of_fractions_truncates(long a, long b, long expected)
    {
        // 3 * 3333 = 9999 falls just short of one unit and gives 0.
        Assert.Equal(expected, (new Fraction(a) * new Fraction(b)).Value);
    }

    [Fact]
    public void Sums_truth_and_text()
    {
        Assert.Equal(12500L, (Fraction.One + new Fraction(2500)).Value);
        Assert.Equal(7500L, (Fraction.One - new Fraction(2500)).Value);
        // A Fraction works as a condition: zero is false, and a negative value is true like a
        // positive one.
        Assert.False(new Fraction(0));
        Assert.False(Fraction.Zero);
        Assert.True(new Fraction(-1));
        Assert.Equal("10000/10000", Fraction.One.ToString());
        Assert.Equal("2500/10000", new Fraction(2500).ToString());
        Assert.Equal(0.25f, new Fraction(2500).ToFloat());
        Assert.Equal(10000L, Fraction.Denominator);
    }
}
