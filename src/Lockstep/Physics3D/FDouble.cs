using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace yvLockstep;

/// <summary>
/// The 3D world's number: a signed 64-bit raw value with 20 fraction bits. All arithmetic is integer
/// arithmetic on the raw value and wraps in 64 bits, so every device computes the same bits.
/// Floating point appears only in the constant conversions and in display.
/// </summary>
public readonly struct FDouble : IEquatable<FDouble>, IComparable<FDouble>
{
    public const int FractionBits = 20;
    private const long OneRaw = 1L << FractionBits;
    private const long RangeRaw = 1L << 42;

    public static readonly FDouble maxValue = new(RangeRaw, true);
    public static readonly FDouble minValue = new(-RangeRaw, true);
    public static readonly FDouble zero = new(0L, true);
    public static readonly FDouble half = new(OneRaw / 2, true);
    public static readonly FDouble quarter = new(OneRaw / 4, true);
    public static readonly FDouble eighth = new(OneRaw / 8, true);
    public static readonly FDouble millesimal = new(1024L, true);
    public static readonly FDouble one = new(OneRaw, true);
    public static readonly FDouble two = new(OneRaw * 2, true);
    public static readonly FDouble epsilon = new(1L, true);

    public readonly long rawValue;

    private FDouble(long raw, bool _) => rawValue = raw;

    /// <summary>
    /// The shift is done in 32 bits and then sign-extended, so only wholes from -2048 to 2047 are exact;
    /// stored constants (the GJK starting distance among them) depend on this wrap.
    /// </summary>
    public FDouble(int whole) => rawValue = whole << FractionBits;

    /// <summary>
    /// Whole plus numerator / denominator. The fraction is OR-ed onto the magnitude, which equals an
    /// addition while numerator &lt; denominator; a negative whole gets the fraction added to its magnitude.
    /// </summary>
    public FDouble(int whole, uint numerator, uint denominator)
    {
        ulong fraction = denominator == 0 ? 0UL : ((ulong)numerator << FractionBits) / denominator;
        rawValue = whole >= 0
            ? (long)(fraction | ((ulong)(long)whole << FractionBits))
            : -(long)(fraction | ((ulong)(-(long)whole) << FractionBits));
    }

    /// <summary>Exact: the narrow raw value times 1024.</summary>
    public FDouble(FScalar value) => rawValue = (long)value.rawValue * 1024;

    public static implicit operator FDouble(int whole) => new(whole);

    public static implicit operator FDouble(FScalar value) => new(value);

    public static FDouble FromRaw(long raw) => new(raw, true);

    /// <summary>Rounds half away from zero and saturates at +/-2^42 raw; NaN gives zero.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Conversion of an authored or view value at the edge; the saturating Min/Max are exact in IEEE arithmetic.")]
    public static FDouble FromDouble(double value)
    {
        if (double.IsNaN(value))
        {
            return zero;
        }

        double d = value * OneRaw;
        d = value >= 0 ? Math.Min(d + 0.5, RangeRaw) : Math.Max(d - 0.5, -RangeRaw);
        return new FDouble((long)d, true);
    }

    public static FDouble FromFloat(float value) => FromDouble(value);

    /// <summary>Shifts away 10 fraction bits (toward minus infinity); values outside the narrow range wrap.</summary>
    public FScalar ToScalar() => FScalar.FromRaw(unchecked((int)(rawValue >> 10)));

    public float ToFloat() => rawValue * (1.0f / OneRaw);

    public static FDouble operator +(FDouble a, FDouble b) => new(unchecked(a.rawValue + b.rawValue), true);

    public static FDouble operator -(FDouble a, FDouble b) => new(unchecked(a.rawValue - b.rawValue), true);

    public static FDouble operator -(FDouble a) => new(unchecked(-a.rawValue), true);

    /// <summary>The low 64 bits of the raw product, shifted arithmetically: rounds toward minus infinity.</summary>
    public static FDouble operator *(FDouble a, FDouble b) => new(unchecked(a.rawValue * b.rawValue) >> FractionBits, true);

    public static FDouble operator *(FDouble a, int n) => new(unchecked(a.rawValue * n), true);

    public static FDouble operator *(int n, FDouble a) => new(unchecked(a.rawValue * n), true);

    /// <summary>Truncates toward zero; a zero divisor gives zero instead of failing.</summary>
    public static FDouble operator /(FDouble a, FDouble b)
    {
        long shifted = unchecked(a.rawValue << FractionBits);
        return b.rawValue switch
        {
            0 => zero,
            -1 => new FDouble(unchecked(-shifted), true),
            _ => new FDouble(shifted / b.rawValue, true),
        };
    }

    public static FDouble operator /(FDouble a, int n) => n switch
    {
        0 => zero,
        -1 => new FDouble(unchecked(-a.rawValue), true),
        _ => new FDouble(a.rawValue / n, true),
    };

    public static bool operator ==(FDouble a, FDouble b) => a.rawValue == b.rawValue;

    public static bool operator !=(FDouble a, FDouble b) => a.rawValue != b.rawValue;

    public static bool operator <(FDouble a, FDouble b) => a.rawValue < b.rawValue;

    public static bool operator >(FDouble a, FDouble b) => a.rawValue > b.rawValue;

    public static bool operator <=(FDouble a, FDouble b) => a.rawValue <= b.rawValue;

    public static bool operator >=(FDouble a, FDouble b) => a.rawValue >= b.rawValue;

    /// <summary>The most negative raw value stays negative, as its negation wraps.</summary>
    public static FDouble Abs(FDouble x) => x.rawValue > 0 ? x : -x;

    public static FDouble Min(FDouble a, FDouble b) => a.rawValue < b.rawValue ? a : b;

    public static FDouble Max(FDouble a, FDouble b) => a.rawValue > b.rawValue ? a : b;

    /// <summary>The lower bound is applied first, so when min &gt; max the result is max.</summary>
    public static FDouble Clamp(FDouble value, FDouble min, FDouble max) => Min(Max(value, min), max);

    /// <summary>
    /// The integer root of the raw value, widened back: the result keeps only 10 significant fraction bits.
    /// Callers pass non-negative values below 2^62 raw.
    /// </summary>
    public static FDouble Sqrt(FDouble x) => new((long)FMath.SqrtRaw(x.rawValue) * 1024, true);

    public int CompareTo(FDouble other) => rawValue < other.rawValue ? -1 : rawValue > other.rawValue ? 1 : 0;

    public bool Equals(FDouble other) => rawValue == other.rawValue;

    public override bool Equals(object? obj) => obj is FDouble other && rawValue == other.rawValue;

    public override int GetHashCode() => (int)rawValue ^ (int)(rawValue >> 32);

    public override string ToString() => ToFloat().ToString("F6", CultureInfo.InvariantCulture);
}
