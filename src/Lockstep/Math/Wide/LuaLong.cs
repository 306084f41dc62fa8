using System.Globalization;

namespace yvLockstep;

/// <summary>
/// The signed 64-bit game value (life, mana, experience, damage, currency) shared by the simulation, the UI and
/// the scripts. Arithmetic wraps, and division never traps, so every side computes the same numbers.
/// </summary>
public struct LuaLong : IEquatable<LuaLong>, IComparable<LuaLong>
{
    public static readonly LuaLong Zero = new(0);
    public static readonly LuaLong One = new(1);
    public static readonly LuaLong One10000 = new(10000);

    public LuaLong(long value)
    {
        Value = value;
    }

    public long Value { readonly get; set; }

    public static implicit operator LuaLong(long value) => new(value);

    public static implicit operator LuaLong(int value) => new(value);

    public static LuaLong FromInt64(long value) => new(value);

    public static LuaLong FromInt32(int value) => new(value);

    /// <summary>A decimal integer with optional surrounding white space and sign; throws ArgumentNullException, FormatException or OverflowException.</summary>
    public static LuaLong FromString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(long.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture));
    }

    public static LuaLong operator +(LuaLong a, LuaLong b) => new(a.Value + b.Value);

    public static LuaLong operator -(LuaLong a, LuaLong b) => new(a.Value - b.Value);

    public static LuaLong operator *(LuaLong a, LuaLong b) => new(a.Value * b.Value);

    /// <summary>Scales by the fraction's ten-thousandths, truncated toward zero.</summary>
    public static LuaLong operator *(LuaLong a, Fraction f) => new(a.Value * f.Value / Fraction.Denominator);

    /// <summary>Truncated quotient; 0 gives 0 and −1 negates with wrapping (the hardware would trap on both).</summary>
    public static LuaLong operator /(LuaLong a, LuaLong b) => new(Divide(a.Value, b.Value));

    /// <summary>Remainder with the sign of a; 0 gives a and −1 gives 0 (the hardware would trap on the minimum % −1).</summary>
    public static LuaLong operator %(LuaLong a, LuaLong b)
    {
        return b.Value switch
        {
            0 => a,
            -1 => Zero,
            _ => new(a.Value % b.Value),
        };
    }

    public static bool operator ==(LuaLong a, LuaLong b) => a.Value == b.Value;

    public static bool operator !=(LuaLong a, LuaLong b) => a.Value != b.Value;

    public static bool operator <(LuaLong a, LuaLong b) => a.Value < b.Value;

    public static bool operator >(LuaLong a, LuaLong b) => a.Value > b.Value;

    public static bool operator <=(LuaLong a, LuaLong b) => a.Value <= b.Value;

    public static bool operator >=(LuaLong a, LuaLong b) => a.Value >= b.Value;

    /// <summary>(v × 100) / divisor; a zero divisor gives 0.</summary>
    public readonly LuaLong PercentOf100(LuaLong divisor) => new(Divide(Value * 100, divisor.Value));

    /// <summary>(v × 10000) / divisor; a zero divisor gives 0.</summary>
    public readonly LuaLong PercentOf10000(LuaLong divisor) => new(Divide(Value * 10000, divisor.Value));

    public readonly bool Equals(LuaLong other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is LuaLong other && Value == other.Value;

    public readonly int CompareTo(LuaLong other) => Value < other.Value ? -1 : Value > other.Value ? 1 : 0;

    public override readonly int GetHashCode() => (int)Value ^ (int)(Value >> 32);

    public override readonly string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    private static long Divide(long a, long b)
    {
        return b switch
        {
            0 => 0,
            -1 => -a,
            _ => a / b,
        };
    }
}
