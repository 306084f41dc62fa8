/*
 * Checks the seeded integer generator TarnRandom against literal values and range limits. Each
 * test builds its own generator from a fixed seed, so results repeat and no state passes between
 * tests. The literals pin the sequence itself, so a change to the arithmetic, or to how many steps
 * a draw takes, fails here.
 */
using Client.Combat.Random;
using yvLockstep;

namespace Client.Tests.Combat;

public sealed class TarnRandomTests
{
    /// <summary>
    /// The rows start from state 0, whose first value is 12345: 12345 mod 10 gives 5 for Next(9), 1
    /// + 12345 mod 4 gives 2 for Next(1, 4), and 12345 mod 1024 gives 57 for NextFScalar(). In the
    /// last three rows the count of possible values is zero or overflows an int, and the draw is
    /// not reduced.
    /// </summary>
    public static TheoryData<string, Func<TarnRandom, int>, int> FirstDrawsFromZero => new()
    {
        { "Next()", r => r.Next(), 12345 },
        { "Next(9)", r => r.Next(9), 5 },
        { "Next(1, 4)", r => r.Next(1, 4), 2 },
        { "NextFScalar()", r => r.NextFScalar().rawValue, 57 },
        { "NextFScalar(2.0)", r => r.NextFScalar(FScalar.two).rawValue, 0 },
        { "NextFScalar(1.0, 3.0)", r => r.NextFScalar(FScalar.one, new FScalar(3)).rawValue, 1024 },
        { "Next(-1)", r => r.Next(-1), 12345 },
        { "Next(int.MaxValue)", r => r.Next(int.MaxValue), 12345 },
        { "Next(int.MinValue, int.MaxValue)", r => r.Next(int.MinValue, int.MaxValue), 12345 + int.MinValue },
    };

    [Theory]
    [InlineData(0, new[] { 12345, 1406932606, 654583775, 1449466924 })]
    [InlineData(1, new[] { 1103527590 })]
    public void The_sequence_from_a_state_is_fixed(int seed, int[] expected)
    {
        var random = new TarnRandom(seed);

        var drawn = expected.Select(_ => random.Next()).ToArray();

        Assert.Equal(expected, drawn);
    }

    [Theory]
    [MemberData(nameof(FirstDrawsFromZero))]
    public void Each_kind_of_draw_from_state_zero_gives_its_fixed_value(string draw, Func<TarnRandom, int> next, int expected)
    {
        Assert.True(expected == next(new TarnRandom(0)), draw);
    }

    [Fact]
    public void Every_draw_advances_the_state_once_and_the_state_is_the_last_value()
    {
        var random = new TarnRandom(0);

        // A draw with two bounds must still cost one step, so the integer after it is the second
        // value of the sequence.
        random.NextFScalar(FScalar.one, FScalar.two);

        Assert.Equal(12345, random.GetSeed());
        Assert.Equal(1406932606, random.Next());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    public void Integer_draws_stay_inside_their_inclusive_range_and_reach_both_ends(int min, int max)
    {
        var ranged = new TarnRandom(99);
        var seen = new HashSet<int>();

        for (int i = 0; i < 500; i++)
        {
            // Ranges starting at 0 exercise the one-argument overload, the others the two-argument
            // one.
            int value = min == 0 ? ranged.Next(max) : ranged.Next(min, max);
            Assert.InRange(value, min, max);
            seen.Add(value);
        }

        Assert.Contains(min, seen);
        Assert.Contains(max, seen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1024)]
    [InlineData(5000)]
    public void Fixed_point_draws_never_exceed_their_maximum(int maxRaw)
    {
        var random = new TarnRandom(7);
        var max = FScalar.FromRaw(maxRaw);
        int largest = 0;

        for (int i = 0; i < 2000; i++)
        {
            int raw = random.NextFScalar(max).rawValue;
            Assert.InRange(raw, 0, maxRaw);
            largest = Math.Max(largest, raw);
        }

        // Integer division makes the threshold 0 for a maximum of 1, so 1 itself must be drawn;
        // for 5000 it is 4500. A maximum of 0 can only give 0 and is exempt.
        Assert.True(maxRaw == 0 || largest > maxRaw * 9 / 10, $"largest {largest} of {maxRaw}");
    }

    [Fact]
    public void The_same_seed_and_draw_order_give_the_same_values_twice()
    {
        // Mixes four kinds of draw on one generator, 100 rounds of each, so a kind that took a
        // varying number of steps would shift the values after it.
        static long[] Run(int seed)
        {
            var random = new TarnRandom(seed);
            var values = new long[400];
            for (int i = 0; i < values.Length; i += 4)
            {
                values[i] = random.Next(9, 18);
                values[i + 1] = random.NextFScalar(-FScalar.two, FScalar.two).rawValue;
                values[i + 2] = random.NextFScalar().rawValue;
                values[i + 3] = random.Next(100);
            }
            return values;
        }

        Assert.Equal(Run(20261226), Run(20261226));
        Assert.NotEqual(Run(20261226), Run(20261227));
    }
}
