/*
 * Holds a number as a signed 64-bit count of 2^−32 steps, covering −2^31 up to just under 2^31.
 * Values enter as whole ints, raw longs or decimal text, and leave as float, double or text. Parse
 * and TryParse scale through decimal, so no binary floating point touches the stored value on the
 * way in. Comparison, equality and hashing use the raw count directly, and FMath in this namespace
 * builds its rounding and roots on the same count.
 */
using System.Globalization;

namespace yvMath;

/// <summary>
/// A Q32.32 fixed-point number: the stored form of editor-set sizes of a room scene, turned into simulation
/// numbers after loading.
/// </summary>
public struct F64 : IEquatable<F64>, IComparable<F64>, IParsable<F64>
{
    public const int FRACTIONAL_PLACES = 32;
    public const int NUM_BITS = 64;
    public const long RAW_MAX_VALUE = long.MaxValue;
    public const long RAW_MIN_VALUE = long.MinValue;
    public const long RAW_ONE = 4294967296;
    public const long RAW_HALF = 2147483648;
    /// <summary>
    /// Each pi constant is truncated from its own exact product, so they are not exact multiples of
    /// one another: twice RAW_PI is 26986075408, one less than RAW_PI_TIMES_2.
    /// </summary>
    public const long RAW_PI = 13493037704;
    public const long RAW_PI_TIMES_2 = 26986075409;
    public const long RAW_PI_OVER_2 = 6746518852;
    public const long RAW_PI_OVER_4 = 3373259426;

    public static readonly F64 MaxValue = new(RAW_MAX_VALUE);
    public static readonly F64 MinValue = new(RAW_MIN_VALUE);
    public static readonly F64 Zero = new(0L);
    public static readonly F64 One = new(RAW_ONE);
    public static readonly F64 Half = new(RAW_HALF);
    public static readonly F64 Pi = new(RAW_PI);
    public static readonly F64 Pi_Times_2 = new(RAW_PI_TIMES_2);
    public static readonly F64 Pi_Over_2 = new(RAW_PI_OVER_2);
    public static readonly F64 Pi_Over_4 = new(RAW_PI_OVER_4);
    public static readonly F64 E = new(11674931554L);

    // 2^−32: exact in both precisions.
    private const double RawScale = 1.0 / 4294967296.0;

    public long _rawValue;

    public F64(int value)
    {
        // Widening must come first, because C# masks the shift count of an int to five bits and a
        // shift by 32 would do nothing. Each int fits, and int.MinValue becomes RAW_MIN_VALUE.
        _rawValue = (long)value << FRACTIONAL_PLACES;
    }

    /// <summary>
    /// The argument type picks the meaning: new F64(1) is 1.0, but new F64(1L) is 2^−32. FromRaw
    /// makes the raw reading explicit.
    /// </summary>
    public F64(long rawValue)
    {
        _rawValue = rawValue;
    }

    public readonly long RawValue => _rawValue;

    public static F64 FromRaw(long raw) => new(raw);

    public static explicit operator float(F64 value) => (float)value._rawValue * (float)RawScale;

    /// <summary>
    /// Exact while the raw value needs at most 53 significant bits; from a magnitude of 2^21
    /// (2097152) up, the lowest fraction bits can be rounded away. ToString goes through this
    /// conversion and shares that limit.
    /// </summary>
    public static implicit operator double(F64 value) => (double)value._rawValue * RawScale;

    public static F64 operator +(F64 x, F64 y) => new(x._rawValue + y._rawValue);

    public readonly bool Equals(F64 other) => _rawValue == other._rawValue;

    public override readonly bool Equals(object? obj) => obj is F64 other && _rawValue == other._rawValue;

    /// <summary>
    /// Compares instead of subtracting, since the difference of two distant raw values could wrap
    /// and turn the sign.
    /// </summary>
    public readonly int CompareTo(F64 other) => _rawValue < other._rawValue ? -1 : _rawValue > other._rawValue ? 1 : 0;

    public override readonly int GetHashCode() => (int)_rawValue ^ (int)(_rawValue >> 32);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}", (double)this);

    /// <summary>
    /// A decimal text (invariant culture unless a provider is given), rounded to the nearest 2^−32 with halves away
    /// from zero; decimal arithmetic keeps the result the same on every machine.
    /// </summary>
    public static F64 Parse(string s, IFormatProvider? provider)
    {
        var value = decimal.Parse(s, NumberStyles.Float, provider ?? CultureInfo.InvariantCulture);
        // "0.1" becomes 429496729.6 and is stored as 429496730. The cast from decimal throws
        // OverflowException when the result lies outside the range of long.
        return new F64((long)decimal.Round(value * RAW_ONE, MidpointRounding.AwayFromZero));
    }

    public static bool TryParse(string? s, IFormatProvider? provider, out F64 result)
    {
        // Set before any check so that a false return leaves Zero in result; a null text takes
        // that path too.
        result = Zero;
        if (!decimal.TryParse(s, NumberStyles.Float, provider ?? CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        var raw = decimal.Round(value * RAW_ONE, MidpointRounding.AwayFromZero);
        // Tested after rounding and before the cast, which would throw: "2147483648" scales to
        // 2^63, one past long.MaxValue, and returns false, while "-2147483648" is accepted.
        if (raw < long.MinValue || raw > long.MaxValue)
        {
            return false;
        }

        result = new F64((long)raw);
        return true;
    }
}
