/*
 * Keeps a rate as an integer numerator over a fixed 10000, so sums and differences need no
 * rescaling, while products divide by 10000 once and truncate toward zero.
 */
using System.Globalization;

namespace yvLockstep;

/// <summary>A ratio in ten-thousandths (2500 is 25 %), used to scale game values by rates with truncation.</summary>
public struct Fraction
{
    public const long Denominator = 10000;

    public static readonly Fraction Zero = new(0);
    public static readonly Fraction One = new(Denominator);

    /// <summary>The numerator over <see cref="Denominator"/>.</summary>
    public long Value;

    /// <summary>
    /// Takes ten-thousandths, not whole units: new Fraction(1) is 0.01 %.
    /// </summary>
    public Fraction(long numerator)
    {
        Value = numerator;
    }

    public static Fraction operator +(Fraction f1, Fraction f2) => new(f1.Value + f2.Value);

    public static Fraction operator -(Fraction f1, Fraction f2) => new(f1.Value - f2.Value);

    /// <summary>
    /// Multiplies before dividing to keep precision: 2500 × 5000 / 10000 is 1250, or 12.5 %. The
    /// intermediate product has to fit a long.
    /// </summary>
    public static Fraction operator *(Fraction f1, Fraction f2) => new(f1.Value * f2.Value / Denominator);

    public static LuaLong operator *(Fraction f, LuaLong v) => new(f.Value * v.Value / Denominator);

    /// <summary>
    /// True for any nonzero numerator, negative ones included.
    /// </summary>
    public static implicit operator bool(Fraction f) => f.Value != 0;

    public readonly float ToFloat() => (float)Value / (float)Denominator;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Value, Denominator);
}
