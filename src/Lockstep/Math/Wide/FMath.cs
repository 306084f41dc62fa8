namespace yvMath;

/// <summary>The rounding and root operations on <see cref="F64"/> that the scripts can call.</summary>
public static class FMath
{
    private const long FractionBits = 0xFFFFFFFFL;

    /// <summary>The absolute value; the minimum, which has no positive counterpart, gives the maximum.</summary>
    public static F64 Abs(F64 value)
    {
        long raw = value._rawValue;
        return raw == F64.RAW_MIN_VALUE ? F64.MaxValue : new F64(raw < 0 ? -raw : raw);
    }

    /// <summary>Toward minus infinity.</summary>
    public static F64 Floor(F64 value) => new(value._rawValue & ~FractionBits);

    public static F64 Ceiling(F64 value) => (value._rawValue & FractionBits) == 0 ? value : Floor(value) + F64.One;

    /// <summary>To the nearest whole number, halves to the even neighbour: 2.5 gives 2.0, 3.5 gives 4.0.</summary>
    public static F64 Round(F64 value)
    {
        ulong fraction = (ulong)(value._rawValue & FractionBits);
        F64 floor = Floor(value);
        if (fraction < F64.RAW_HALF)
        {
            return floor;
        }
        if (fraction > F64.RAW_HALF)
        {
            return floor + F64.One;
        }
        return (floor._rawValue & F64.RAW_ONE) != 0 ? floor + F64.One : floor;
    }

    /// <summary>The square root with 32 fraction bits, rounded to nearest; a negative argument raises ArgumentOutOfRangeException.</summary>
    public static F64 Sqrt(F64 x)
    {
        long raw = x._rawValue;
        if (raw < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Negative value passed to Sqrt");
        }
        ulong num = (ulong)raw;
        ulong result = 0;
        ulong bit = 1UL << 62;
        while (bit > num)
        {
            bit >>= 2;
        }

        // Two passes of the bit-by-bit root: the first yields the whole half of the answer, the second,
        // after shifting the remainder up by 32 bits, the fraction half.
        for (int pass = 0; pass < 2; pass++)
        {
            while (bit != 0)
            {
                if (num >= result + bit)
                {
                    num -= result + bit;
                    result = (result >> 1) + bit;
                }
                else
                {
                    result >>= 1;
                }
                bit >>= 2;
            }
            if (pass == 0)
            {
                if (num > uint.MaxValue)
                {
                    num -= result;
                    num = (num << 32) - 0x80000000UL;
                    result = (result << 32) + 0x80000000UL;
                }
                else
                {
                    num <<= 32;
                    result <<= 32;
                }
                bit = 1UL << 30;
            }
        }
        if (num > result)
        {
            result++;
        }
        return new F64((long)result);
    }
}
