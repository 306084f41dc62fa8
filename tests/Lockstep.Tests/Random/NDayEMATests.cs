/*
 * Checks an integer exponential moving average whose weight is 2 / (nDay + 1). The first value
 * becomes the average, and each later one moves it by that weight, rounded to a whole number.
 */
using yvMath.MovingAverage;

namespace Lockstep.Tests.Random;

public class NDayEMATests
{
    /// <summary>
    /// Nine periods weigh 0.2: 100 then 200 gives 120, and 121 gives 120.2, stored as 120. Three
    /// periods weigh 0.5: 2.5 becomes 2, while 1.5 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(9, new long[] { 100, 200, 121 }, new long[] { 100, 120, 120 })]
    [InlineData(3, new long[] { 0, 5 }, new long[] { 0, 2 })]
    [InlineData(3, new long[] { 0, 3 }, new long[] { 0, 2 })]
    [InlineData(3, new long[] { 0, -3 }, new long[] { 0, -2 })]
    [InlineData(1, new long[] { 7, 9, -4 }, new long[] { 7, 9, -4 })]
    public void Averages_round_halves_to_even(int nDay, long[] added, long[] expected)
    {
        var average = new NDayEMAInt64(nDay);
        Assert.Equal(expected, added.Select(average.Add).ToArray());
        Assert.Equal(expected[^1], average.Value);
    }

    [Fact]
    public void Nine_periods_weigh_a_fifth()
    {
        Assert.Equal(0.2, new NDayEMAInt64(9).Alpha);
    }

    [Fact]
    public void Reset_makes_the_next_value_the_average_again()
    {
        var average = new NDayEMAInt64(9);
        average.Add(100);
        average.Add(200);
        average.Reset();
        Assert.Equal(0, average.Value);
        Assert.Equal(500, average.Add(500));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Non_positive_periods_are_refused(int nDay)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new NDayEMAInt64(nDay));
        Assert.Equal("nDay", error.ParamName);
        // Only the start is compared, because .NET appends the parameter name to the message.
        Assert.StartsWith("nDay must be greater than 0.", error.Message);
    }
}
