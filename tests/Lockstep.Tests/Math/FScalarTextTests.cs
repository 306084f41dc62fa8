/*
 * Checks the text form of the fixed-point numbers, in which raw 1024 stands for 1.0 and one raw
 * step is 1/1024. Writing is pinned first, then successful parsing, then the ways parsing can
 * fail, and then both directions together as a round trip. Parse, TryParse and ParseInternal are
 * held to the same expected values, so a change to one has to keep the others in step. The last
 * test swaps the current culture and must put it back before it ends.
 */
using System.Globalization;
using yvLockstep;
using yvMath;

namespace Lockstep.Tests.Math;

public class FScalarTextTests
{
    /// <summary>
    /// Ten decimals are enough for ten fraction bits, because 1/1024 is exactly 0.0009765625, so
    /// these strings are exact and not rounded. A whole number still carries ".0".
    /// </summary>
    [Theory]
    [InlineData(0, "0.0")]
    [InlineData(1024, "1.0")]
    [InlineData(512, "0.5")]
    [InlineData(-512, "-0.5")]
    [InlineData(1, "0.0009765625")]
    [InlineData(-2560, "-2.5")]
    [InlineData(int.MinValue, "-2097152.0")]
    [InlineData(int.MaxValue, "2097151.9990234375")]
    public void Writes_the_exact_decimal_expansion(int raw, string expected)
    {
        Assert.Equal(expected, FScalar.FromRaw(raw).ToString());
    }

    /// <summary>
    /// The expected raw value is the number times 1024, rounded to nearest with halves going away
    /// from zero: 1.00048828125 scales to 1024.5 and becomes 1025. Surrounding spaces and tabs and
    /// a leading plus are accepted.
    /// </summary>
    [Theory]
    [InlineData(" -2.5 ", -2560)]
    [InlineData("-2097152", int.MinValue)]
    [InlineData("-2097152.0", int.MinValue)]
    [InlineData("-2097152.0001", int.MinValue)] // rounds onto the smallest value
    [InlineData("2097151.9990234375", int.MaxValue)]
    [InlineData("1. ", 1024)]
    [InlineData("\t+3\t", 3072)]
    [InlineData("0", 0)]
    [InlineData("-0", 0)]
    [InlineData("0.5", 512)]
    [InlineData("0.00048828125", 1)] // half a step rounds up
    [InlineData("-0.00048828125", -1)]
    [InlineData("0.00048828124", 0)]
    [InlineData("1.00048828125", 1025)]
    [InlineData("0.0009765625", 1)]
    [InlineData("3.14159265358979323846264338327950288", 3217)] // digits past the accumulator's reach are skipped
    public void Parses_decimal_text(string text, int expected)
    {
        Assert.Equal(expected, FScalar.Parse(text).rawValue);
        Assert.True(FScalar.TryParse(text, out FScalar parsed));
        Assert.Equal(expected, parsed.rawValue);
    }

    [Fact]
    public void Long_runs_of_fraction_zeros_parse_to_zero()
    {
        string text = "0." + new string('0', 200) + "9";
        // The 9 is the 201st decimal, far below half a raw step, so the answer is a successful
        // zero and not an error.
        Assert.Equal(FScalar.ParseResult.Success, FScalar.ParseInternal(text, out FScalar result));
        Assert.Equal(0, result.rawValue);
        // Trailing zeros must not disturb the digits already read, so this stays 1.5 * 1024 =
        // 1536.
        Assert.Equal(1536, FScalar.Parse("1.5" + new string('0', 200)).rawValue);
    }

    /// <summary>
    /// Overflow is judged after rounding. 2097151.9999 scales to 2147483647.8976, which rounds one
    /// past int.MaxValue. -2097152.0005 lies 0.512 of a step below the minimum and rounds out of
    /// range, while -2097152.0001 lies only 0.1024 of a step below and still parses.
    /// </summary>
    [Theory]
    [InlineData(null, FScalar.ParseResult.ErrorArgumentNull)]
    [InlineData("", FScalar.ParseResult.ErrorFormat)]
    [InlineData(" \t ", FScalar.ParseResult.ErrorFormat)]
    [InlineData("-", FScalar.ParseResult.ErrorFormat)]
    [InlineData("+ 1", FScalar.ParseResult.ErrorFormat)]
    [InlineData(".5", FScalar.ParseResult.ErrorFormat)]
    [InlineData("1.", FScalar.ParseResult.ErrorFormat)]
    [InlineData("07", FScalar.ParseResult.ErrorFormat)]
    [InlineData("1.5x", FScalar.ParseResult.ErrorFormat)]
    [InlineData("1 .5", FScalar.ParseResult.ErrorFormat)]
    [InlineData("1,5", FScalar.ParseResult.ErrorFormat)]
    [InlineData("1e3", FScalar.ParseResult.ErrorFormat)]
    [InlineData("\u0661", FScalar.ParseResult.ErrorFormat)] // a non-ASCII digit
    [InlineData("2097152", FScalar.ParseResult.ErrorOverflow)]
    [InlineData("-2097153", FScalar.ParseResult.ErrorOverflow)]
    [InlineData("99999999999999999999999", FScalar.ParseResult.ErrorOverflow)]
    [InlineData("2097151.9999", FScalar.ParseResult.ErrorOverflow)]
    [InlineData("-2097152.0005", FScalar.ParseResult.ErrorOverflow)]
    public void Reports_the_kind_of_failure_with_a_zero_result(string? text, FScalar.ParseResult expected)
    {
        Assert.Equal(expected, FScalar.ParseInternal(text, out FScalar result));
        // Zero is also what "0" parses to, so callers must look at the returned status and not at
        // the value to detect failure.
        Assert.Equal(FScalar.zero, result);
        Assert.False(FScalar.TryParse(text, out FScalar tried));
        Assert.Equal(FScalar.zero, tried);
    }

    [Theory]
    [InlineData(null, typeof(ArgumentNullException))]
    [InlineData("07", typeof(FormatException))]
    [InlineData("2097152", typeof(OverflowException))]
    public void Parse_raises_a_distinct_error_per_kind(string? text, Type expected)
    {
        Exception error = Assert.ThrowsAny<Exception>(() => FScalar.Parse(text));
        // ThrowsAny accepts whatever exception is raised; IsType then demands the exact class, so
        // a base or derived exception would fail here.
        Assert.IsType(expected, error);
    }

    [Fact]
    public void Raw_values_round_trip_through_text()
    {
        // The counter is a long because an int would wrap past int.MaxValue and the loop would
        // never end. The step is 458759 = 448 * 1024 + 7, so the fraction moves on by 7/1024 each
        // time and the samples do not share one fraction.
        for (long raw = int.MinValue; raw <= int.MaxValue; raw += 65537 * 7)
        {
            FScalar value = FScalar.FromRaw((int)raw);
            Assert.Equal(value, FScalar.Parse(value.ToString()));
        }
        for (int raw = -3000; raw <= 3000; raw++)
        {
            FScalar value = FScalar.FromRaw(raw);
            Assert.Equal(value, FScalar.Parse(value.ToString()));
        }
    }

    [Fact]
    public void Text_ignores_a_culture_with_a_comma_decimal_separator()
    {
        // InvariantCulture itself is read-only; its clone can be changed.
        CultureInfo comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        comma.NumberFormat.NegativeSign = "~";
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal("-1.5", FScalar.FromRaw(-1536).ToString());
            Assert.Equal("1.5, -0.25", new FVector2(FScalar.FromRaw(1536), FScalar.FromRaw(-256)).ToString());
            Assert.Equal(-1536, FScalar.Parse("-1.5").rawValue);
            // This is how the active culture would spell 1.5, and it must still be refused.
            Assert.False(FScalar.TryParse("1,5", out _));
            // F64 has 32 fraction bits, so 3 * 2^31 is 1.5 and, below, -(2^30) is -0.25.
            Assert.Equal("1.5", F64.FromRaw(3L << 31).ToString());
            Assert.Equal("-0.25", F64.FromRaw(-(1L << 30)).ToString());
            Assert.Equal("-12345", new LuaLong(-12345).ToString());
            Assert.Equal(-12345, LuaLong.FromString(" -12345 ").Value);
            Assert.Equal("-2500/10000", new Fraction(-2500).ToString());
        }
        finally
        {
            // Restored even when an assertion throws, or later code on this thread would run under
            // the altered culture.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
