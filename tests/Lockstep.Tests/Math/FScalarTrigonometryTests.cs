/*
 * Checks the fixed-point trigonometry and logarithms against System.Math and hand-picked values.
 * Angles are measured in turns, not radians, so raw 1024 is a full turn and raw 256 a quarter. The
 * lookup tables are verified first, by samples and then entry by entry, and the functions follow.
 * Sine, cosine and tangent must equal the rounded double result, apart from the tangent's poles,
 * while the two-argument arctangent and the logarithms are swept or sampled with a small error
 * band.
 */
using yvLockstep;

namespace Lockstep.Tests.Math;

public class FScalarTrigonometryTests
{
    private static FScalar R(int raw) => FScalar.FromRaw(raw);

    // Round to nearest, halves away from zero; no table entry lies near a half.
    private static int RoundScaled(double value) => (int)System.Math.Round(1024 * value, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Turns raw turns into the radians System.Math expects: raw 256 gives 2π * 256 / 1024 = π/2.
    /// The multiplication by PI comes before the division, so no integer division drops the
    /// fraction.
    /// </summary>
    private static double Radians(int rawTurns) => 2 * System.Math.PI * rawTurns / 1024;

    // Sin, Cos and SinCos must agree with each other as well as with the expected values.
    private static void AssertSinCos(int turn, int sin, int cos)
    {
        Assert.Equal(sin, FScalar.Sin(R(turn)).rawValue);
        Assert.Equal(cos, FScalar.Cos(R(turn)).rawValue);
        FScalar.SinCos(R(turn), out FScalar s, out FScalar c);
        Assert.Equal((sin, cos), (s.rawValue, c.rawValue));
    }

    [Theory]
    [InlineData("sin", 0, 0)]
    [InlineData("sin", 1, 6)]
    [InlineData("sin", 2, 13)]
    [InlineData("sin", 64, 392)]
    [InlineData("sin", 128, 724)]
    [InlineData("sin", 192, 946)]
    [InlineData("sin", 255, 1024)]
    [InlineData("sin", 256, 1024)]
    [InlineData("tan", 0, 0)]
    [InlineData("tan", 1, 6)]
    [InlineData("tan", 64, 424)]
    [InlineData("tan", 128, 1024)]
    [InlineData("tan", 192, 2472)]
    [InlineData("tan", 240, 10397)]
    [InlineData("tan", 254, 83439)]
    [InlineData("tan", 255, 166884)]
    [InlineData("asin", 0, 0)]
    [InlineData("asin", 3, 0)]
    [InlineData("asin", 4, 1)]
    [InlineData("asin", 256, 41)]
    [InlineData("asin", 512, 85)]
    [InlineData("asin", 768, 138)]
    [InlineData("asin", 1000, 221)]
    [InlineData("asin", 1023, 249)]
    [InlineData("asin", 1024, 256)]
    public void Table_entries(string table, int index, int expected)
    {
        // The last arm takes whatever name is left, so a misspelt table name in the data would
        // silently read the arcsine table.
        int entry = table switch
        {
            "sin" => FScalar.c_sinTable[index],
            "tan" => FScalar.c_tanTable[index],
            _ => FScalar.c_asinTable[index],
        };
        Assert.Equal(expected, entry);
    }

    [Fact]
    public void Tables_follow_their_rules_in_double_precision()
    {
        // The sine table includes both ends of the quarter turn, 0 and 256. The tangent table
        // stops at 255, because the tangent has no finite value at a quarter turn. The arcsine
        // table has one entry for each raw sine from 0 to 1024.
        Assert.Equal(257, FScalar.c_sinTable.Length);
        Assert.Equal(256, FScalar.c_tanTable.Length);
        Assert.Equal(1025, FScalar.c_asinTable.Length);
        for (int i = 0; i <= 256; i++)
        {
            Assert.Equal(RoundScaled(System.Math.Sin(Radians(i))), FScalar.c_sinTable[i]);
        }
        for (int i = 0; i < 256; i++)
        {
            Assert.Equal(RoundScaled(System.Math.Tan(Radians(i))), FScalar.c_tanTable[i]);
        }
        for (int i = 0; i <= 1024; i++)
        {
            // The index is a raw sine and the entry a raw angle in turns: index 512 is 0.5, whose
            // arcsine is 1/12 turn, or 85.33, stored as 85.
            Assert.Equal(RoundScaled(System.Math.Asin(i / 1024.0) / (2 * System.Math.PI)), FScalar.c_asinTable[i]);
        }
    }

    /// <summary>
    /// Angles repeat every 1024 raw units at the ends of the int range too: int.MinValue is a
    /// multiple of 1024 and acts as 0, while int.MaxValue is one step short of a full turn and acts
    /// as -1.
    /// </summary>
    [Theory]
    [InlineData(256, 1024, 0)]
    [InlineData(-256, -1024, 0)]
    [InlineData(512, 0, -1024)]
    [InlineData(0, 0, 1024)]
    [InlineData(768, -1024, 0)]
    [InlineData(1025, 6, 1024)] // one turn plus raw 1
    [InlineData(int.MinValue, 0, 1024)]
    [InlineData(int.MaxValue, -6, 1024)] // the cosine's quarter-turn offset wraps
    public void Sine_and_cosine_of_telling_angles(int turn, int sin, int cos) => AssertSinCos(turn, sin, cos);

    [Fact]
    public void Sine_and_cosine_are_the_rounded_functions_for_every_angle_of_two_turns()
    {
        // Covers two turns on each side of zero, so negative angles and the wrap between turns are
        // both exercised.
        for (int raw = -2048; raw <= 2048; raw++)
        {
            AssertSinCos(raw, RoundScaled(System.Math.Sin(Radians(raw))), RoundScaled(System.Math.Cos(Radians(raw))));
        }
    }

    [Fact]
    public void Tangent_is_the_rounded_function_away_from_its_poles()
    {
        for (int raw = -1024; raw <= 1024; raw++)
        {
            // The tangent repeats every half turn, raw 512, with its pole at 256. Masking with 511
            // also works for negative angles in two's complement: -256 & 511 is 256, so the poles
            // at -768, -256, 256 and 768 are skipped.
            if ((raw & 511) == 256)
            {
                continue;
            }
            Assert.Equal(RoundScaled(System.Math.Tan(Radians(raw))), FScalar.Tan(R(raw)).rawValue);
        }
    }

    /// <summary>
    /// The pole gives the largest value whatever the sign of the angle: -256 does not give the
    /// smallest one.
    /// </summary>
    [Theory]
    [InlineData(256)]
    [InlineData(768)]
    [InlineData(-256)]
    public void Tangent_at_a_pole_is_the_largest_value(int turn)
    {
        Assert.Equal(FScalar.maxValue, FScalar.Tan(R(turn)));
    }

    /// <summary>
    /// In each row the two results add up to a quarter turn, 256: 85 + 171 for 0.5 and -85 + 341
    /// for -0.5. Inputs beyond ±1.0 are read as the nearer end of the domain and do not fail.
    /// </summary>
    [Theory]
    [InlineData(1024, 256, 0)]
    [InlineData(-1024, -256, 512)]
    [InlineData(0, 0, 256)]
    [InlineData(512, 85, 171)]
    [InlineData(-512, -85, 341)]
    [InlineData(2048, 256, 0)] // outside the domain: read as 1.0
    [InlineData(int.MinValue, -256, 512)]
    public void Arcsine_and_arccosine(int x, int asin, int acos)
    {
        Assert.Equal(asin, FScalar.Asin(R(x)).rawValue);
        Assert.Equal(acos, FScalar.Acos(R(x)).rawValue);
    }

    /// <summary>
    /// These values are approximations, not the rounded function: the arctangent of 2.0 is about
    /// 180.4 raw, yet 181 is expected. That equals 256 - 75, a quarter turn less the result for the
    /// reciprocal 0.5.
    /// </summary>
    [Theory]
    [InlineData(1024, 128)]
    [InlineData(2048, 181)]
    [InlineData(-2048, -181)]
    [InlineData(0, 0)]
    [InlineData(512, 75)]
    [InlineData(-512, -75)]
    [InlineData(-1024, -128)]
    public void Arctangent(int x, int expected)
    {
        Assert.Equal(expected, FScalar.Atan(R(x)).rawValue);
    }

    /// <summary>
    /// The arguments come as y, then x. With a negative x the result is moved by half a turn toward
    /// the sign of y: (1024, -2048) gives 512 - 75 = 437. Both arguments zero give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, -1024, 512)]
    [InlineData(0, 1024, 0)]
    [InlineData(1024, 1024, 128)]
    [InlineData(-1024, -1024, -384)]
    [InlineData(1024, -1024, 384)]
    [InlineData(-1024, 1024, -128)]
    [InlineData(1024, 0, 256)]
    [InlineData(-1024, 0, -256)]
    [InlineData(1024, -2048, 437)]
    [InlineData(-1024, -2048, -437)] // a − half with a = P(0.5) = 75
    [InlineData(-22, -4096, -512)] // P truncates to 0, so a − half reaches −0.5 itself
    public void Arctangent_of_two_arguments(int y, int x, int expected)
    {
        Assert.Equal(expected, FScalar.Atan2(R(y), R(x)).rawValue);
    }

    [Fact]
    public void Arctangent_of_two_arguments_stays_near_the_true_angle_in_every_quadrant()
    {
        int worst = 0;
        for (int y = -4096; y <= 4096; y += 97)
        {
            for (int x = -4096; x <= 4096; x += 89)
            {
                // Only the ratio and the signs of y and x matter here, so the raw integers can be
                // passed without dividing them by 1024.
                double turns = System.Math.Atan2(y, x) / (2 * System.Math.PI) * 1024;
                int raw = FScalar.Atan2(R(y), R(x)).rawValue;
                Assert.InRange(raw, -512, 512); // a − half with a truncated to 0 reaches −0.5
                double error = System.Math.Abs(raw - turns);
                // Half a turn can come out as -512 or 512, so the error is measured the short way
                // round the circle: -512 against 511.5 differs by 1023.5, which counts as 0.5.
                worst = System.Math.Max(worst, (int)System.Math.Ceiling(System.Math.Min(error, 1024 - error)));
            }
        }
        // Three raw steps are 3/1024 of a turn, a little over one degree.
        Assert.InRange(worst, 0, 3);
    }

    /// <summary>
    /// Powers of two must come out exact, down to the smallest positive input: raw 1 is 2^-10, so
    /// its logarithm is -10.0, raw -10240.
    /// </summary>
    [Theory]
    [InlineData(1024, 0)]
    [InlineData(2048, 1024)]
    [InlineData(512, -1024)]
    [InlineData(4096, 2048)]
    [InlineData(1, -10240)]
    public void Binary_logarithm(int x, int expected)
    {
        Assert.Equal(expected, FScalar.Log2(R(x)).rawValue);
    }

    /// <summary>
    /// Zero and negative inputs must end in the smallest value, not an exception or an endless
    /// loop.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1024)]
    [InlineData(int.MinValue)]
    public void Logarithm_outside_its_domain_is_the_smallest_value_and_returns(int x)
    {
        Assert.Equal(FScalar.minValue, FScalar.Log2(R(x)));
    }

    [Theory]
    [InlineData(1536)]
    [InlineData(3072)]
    [InlineData(10240)]
    [InlineData(100)]
    [InlineData(2000000000)]
    public void Logarithms_stay_near_the_true_values(int x)
    {
        double value = x / 1024.0;
        // The band reaches further down than up. For raw 1536 the true value is about 599.002, so
        // 598, 599 and 600 pass.
        Assert.InRange(FScalar.Log2(R(x)).rawValue, 1024 * System.Math.Log2(value) - 2, 1024 * System.Math.Log2(value) + 1);
        Assert.InRange(FScalar.Log(R(x)).rawValue, 1024 * System.Math.Log(value) - 2, 1024 * System.Math.Log(value) + 1);
        Assert.InRange(FScalar.Log10(R(x)).rawValue, 1024 * System.Math.Log10(value) - 2, 1024 * System.Math.Log10(value) + 1);
    }
}
