using System.Diagnostics.CodeAnalysis;

namespace yvLockstep;

/// <summary>
/// The simulation's number: Q22.10 fixed point in 32 bits (1.0 = 1024). Every operation is defined on
/// integers with fixed rounding, wrapping and division-by-zero results, so two clients fed the same
/// inputs reach bit-identical states. Angles are measured in turns (1.0 = a full turn).
/// </summary>
public partial struct FScalar : IEquatable<FScalar>, IComparable<FScalar>
{
    public const int fractionBits = 10;
    public const int wholeBits = 22;
    public const uint fractionMask = 1023;
    public const uint wholeMask = 4294966272;
    public const int minWholeValue = -2097152;
    public const int maxWholeValue = 2097151;
    public const int minFractionValue = 0;
    public const int maxFractionValue = 1023;
    public const float floatScale = 1024.0f;
    public const double doubleScale = 1024.0;
    public const int minRawValue = int.MinValue;
    public const int maxRawValue = int.MaxValue;
    public const float minFloatValue = -2097152.0f;
    public const float maxFloatValue = 2097151.875f;
    public const double minDoubleValue = -2097152.0;
    public const double maxDoubleValue = 2097151.9990234375;

    public static readonly FScalar zero = FromRaw(0);
    public static readonly FScalar half = FromRaw(512);
    public static readonly FScalar quarter = FromRaw(256);
    public static readonly FScalar eighth = FromRaw(128);
    public static readonly FScalar one = FromRaw(1024);
    public static readonly FScalar two = FromRaw(2048);
    public static readonly FScalar one10000 = FromRaw(10240000);
    public static readonly FScalar maxValue = FromRaw(int.MaxValue);
    public static readonly FScalar minValue = FromRaw(int.MinValue);
    public static readonly FScalar epsilon = FromRaw(1);

    /// <summary>The number times 1024.</summary>
    public int rawValue;

    public FScalar(int whole)
    {
        rawValue = whole << fractionBits;
    }

    /// <summary>Sign and magnitude: (−2, 512) is −2.5.</summary>
    public FScalar(int whole, uint fraction)
    {
        rawValue = Compose(whole, fraction);
    }

    /// <summary>The whole <paramref name="whole"/> plus the fraction numerator / denominator (a zero denominator adds nothing).</summary>
    public FScalar(int whole, uint numerator, uint denominator)
    {
        uint fraction = denominator == 0 ? 0 : (uint)(((ulong)numerator << fractionBits) / denominator);
        rawValue = Compose(whole, fraction);
    }

    public static implicit operator FScalar(int whole) => new(whole);

    public static FScalar FromRaw(int rawValue) => new() { rawValue = rawValue };

    public static FScalar FromInt32(int whole) => new(whole);

    public static FScalar FromFloat(float value) => FromDouble(value);

    /// <summary>Rounds halves away from zero and saturates out-of-range values; NaN gives zero.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Conversion of an authored or view value at the edge; the saturating Min/Max are exact in IEEE arithmetic.")]
    public static FScalar FromDouble(double value)
    {
        if (double.IsNaN(value))
        {
            return zero;
        }
        double scaled = value * doubleScale;
        double clamped = value >= 0
            ? Math.Min(scaled + 0.5, int.MaxValue)
            : Math.Max(scaled - 0.5, int.MinValue);
        return FromRaw((int)clamped);
    }

    public readonly float ToFloat() => rawValue * 0.0009765625f;

    public readonly double ToDouble() => rawValue * 0.0009765625;

    public static float Turn2DegFloat(FScalar turn) => turn.rawValue * 0.0009765625f * 360f;

    public static double Turn2DegDouble(FScalar turn) => turn.rawValue * 0.0009765625 * 360.0;

    public static float Turn2RadFloat(FScalar turn) => turn.rawValue * 0.0009765625f * 6.2831855f;

    public static double Turn2RadDouble(FScalar turn) => turn.rawValue * 0.0009765625 * 6.283185307179586;

    /// <summary>
    /// The whole part, truncated toward zero (−1.5 gives −1). Setting it keeps <see cref="fraction"/> and,
    /// for a negative number set to whole 0, the sign, so both getters read back what was set.
    /// </summary>
    public int whole
    {
        readonly get => rawValue >= 0 ? rawValue >> fractionBits : -(int)(Math.Abs((long)rawValue) >> fractionBits);
        set
        {
            bool negative = value < 0 || (value == 0 && rawValue < 0);
            int magnitude = (int)(((Math.Abs((long)value) << fractionBits) | fraction) & uint.MaxValue);
            rawValue = negative ? -magnitude : magnitude;
        }
    }

    /// <summary>The fraction bits of the magnitude (−1.5 gives 512). A set value is expected in 0…1023 and is not masked.</summary>
    public uint fraction
    {
        readonly get => (uint)(Magnitude32(rawValue) & (int)fractionMask);
        set
        {
            rawValue = rawValue >= 0
                ? (rawValue & ~(int)fractionMask) | (int)value
                : -(((-rawValue) & ~(int)fractionMask) | (int)value);
        }
    }

    public static FScalar operator +(FScalar a) => a;

    public static FScalar operator -(FScalar a) => FromRaw(-a.rawValue);

    public static FScalar operator +(FScalar a, FScalar b) => FromRaw(a.rawValue + b.rawValue);

    public static FScalar operator -(FScalar a, FScalar b) => FromRaw(a.rawValue - b.rawValue);

    /// <summary>The 64-bit product shifted right by 10: rounds toward minus infinity, keeps the low 32 bits.</summary>
    public static FScalar operator *(FScalar a, FScalar b) => FromRaw((int)(((long)a.rawValue * b.rawValue) >> fractionBits));

    public static FScalar operator *(FScalar a, int n) => FromRaw(a.rawValue * n);

    public static FScalar operator *(int n, FScalar a) => FromRaw(a.rawValue * n);

    /// <summary>The full product with 20 fraction bits.</summary>
    public static long MultiplyRaw(FScalar a, FScalar b) => (long)a.rawValue * b.rawValue;

    /// <summary>(a · 1024) / b truncated toward zero; a zero divisor gives zero.</summary>
    public static FScalar operator /(FScalar a, FScalar b)
    {
        return b.rawValue == 0 ? zero : FromRaw((int)(((long)a.rawValue << fractionBits) / b.rawValue));
    }

    /// <summary>Truncated 32-bit quotient; 0 gives zero and −1 negates with wrapping (the hardware would trap on both).</summary>
    public static FScalar operator /(FScalar a, int n)
    {
        return n switch
        {
            0 => zero,
            -1 => FromRaw(-a.rawValue),
            _ => FromRaw(a.rawValue / n),
        };
    }

    public static FScalar operator /(int n, FScalar b)
    {
        return b.rawValue == 0 ? zero : FromRaw((int)(((long)n << (2 * fractionBits)) / b.rawValue));
    }

    /// <summary>Remainder with the sign of a; a zero divisor gives a, −1 gives zero (the hardware would trap on minValue % −1).</summary>
    public static FScalar operator %(FScalar a, FScalar b)
    {
        return b.rawValue switch
        {
            0 => a,
            -1 => zero,
            _ => FromRaw(a.rawValue % b.rawValue),
        };
    }

    public static bool operator ==(FScalar a, FScalar b) => a.rawValue == b.rawValue;

    public static bool operator !=(FScalar a, FScalar b) => a.rawValue != b.rawValue;

    public static bool operator <(FScalar a, FScalar b) => a.rawValue < b.rawValue;

    public static bool operator >(FScalar a, FScalar b) => a.rawValue > b.rawValue;

    public static bool operator <=(FScalar a, FScalar b) => a.rawValue <= b.rawValue;

    public static bool operator >=(FScalar a, FScalar b) => a.rawValue >= b.rawValue;

    public readonly int CompareTo(FScalar rhs) => rawValue.CompareTo(rhs.rawValue) switch { < 0 => -1, > 0 => 1, _ => 0 };

    public readonly bool Equals(FScalar other) => rawValue == other.rawValue;

    public override readonly bool Equals(object? obj) => obj is FScalar other && Equals(other);

    public override readonly int GetHashCode() => rawValue;

    public static void Swap(ref FScalar a, ref FScalar b) => (a, b) = (b, a);

    public static FScalar Abs(FScalar x) => x.rawValue > 0 ? x : -x;

    public static FScalar Sign(FScalar x) => x.rawValue > 0 ? one : x.rawValue < 0 ? -one : zero;

    public static FScalar Min(FScalar a, FScalar b) => a.rawValue <= b.rawValue ? a : b;

    public static FScalar Max(FScalar a, FScalar b) => a.rawValue >= b.rawValue ? a : b;

    public static FScalar Saturate(FScalar x) => Clamp(x, zero, one);

    /// <summary>When min is above max the result is max.</summary>
    public static FScalar Clamp(FScalar value, FScalar min, FScalar max)
    {
        FScalar m = min < value ? value : min;
        return m < max ? m : max;
    }

    public static FScalar Truncate(FScalar x)
    {
        return x.rawValue >= 0
            ? FromRaw(x.rawValue & ~(int)fractionMask)
            : FromRaw(-((-x.rawValue) & ~(int)fractionMask));
    }

    public static FScalar Floor(FScalar x) => FromRaw(x.rawValue & ~(int)fractionMask);

    public static FScalar Ceil(FScalar x) => FromRaw((x.rawValue + (int)fractionMask) & ~(int)fractionMask);

    /// <summary>Halves away from zero.</summary>
    public static FScalar Round(FScalar x)
    {
        return x.rawValue >= 0
            ? FromRaw((x.rawValue + 512) & ~(int)fractionMask)
            : FromRaw(-((512 - x.rawValue) & ~(int)fractionMask));
    }

    /// <summary>Repeated squaring with truncating products; n = 0 gives one, n &lt; 0 gives x.</summary>
    public static FScalar Pow(FScalar x, int n)
    {
        if (n == 0)
        {
            return one;
        }
        FScalar result = one;
        while (n > 1)
        {
            if ((n & 1) != 0)
            {
                result = x * result;
                x *= x;
                n = (n - 1) / 2;
            }
            else
            {
                x *= x;
                n /= 2;
            }
        }
        return x * result;
    }

    public static FScalar Sqrt(FScalar x) => FromRaw(FMath.Sqrt(x.rawValue));

    /// <summary>The root of a sum of raw products (20 fraction bits), as a number.</summary>
    public static FScalar SqrtRaw(long x) => FromRaw(FMath.SqrtRaw(x));

    public static FScalar InvSqrt(FScalar x) => one / Max(Sqrt(x), epsilon);

    /// <summary>Beyond 2^40 (a length above 1024.0) the reciprocal is below the resolution and gives zero.</summary>
    public static FScalar InvSqrtRaw(long x) => x > 1099511627776L ? zero : one / SqrtRaw(x);

    private static int Compose(int whole, uint fraction)
    {
        return whole >= 0
            ? (whole << fractionBits) | (int)fraction
            : -((-(whole << fractionBits)) | (int)fraction);
    }

    // Two's-complement negation: minValue keeps its bit pattern, whose low bits are zero.
    private static int Magnitude32(int raw) => raw < 0 ? -raw : raw;
}
