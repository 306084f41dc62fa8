namespace yvLockstep;

public partial struct FScalar
{
    private static readonly FScalar _atanLinear = FromRaw(172);
    private static readonly FScalar _atanCubic = FromRaw(44);

    /// <summary>Sine of an angle in turns, one table read; period one turn for any raw value.</summary>
    public static FScalar Sin(FScalar turn) => FromRaw(SinRaw(turn.rawValue));

    /// <summary>Cosine: the sine a quarter turn later (the quadrant bits wrap with the raw value).</summary>
    public static FScalar Cos(FScalar turn) => FromRaw(SinRaw(turn.rawValue + 256));

    public static void SinCos(FScalar turn, out FScalar s, out FScalar c)
    {
        s = FromRaw(SinRaw(turn.rawValue));
        c = FromRaw(SinRaw(turn.rawValue + 256));
    }

    /// <summary>
    /// Tangent with period half a turn. At an odd multiple of a quarter turn, where the table has no
    /// entry, it gives <see cref="maxValue"/>: the pole, approached from below.
    /// </summary>
    public static FScalar Tan(FScalar turn)
    {
        int i = turn.rawValue & 255;
        if ((turn.rawValue & 256) == 0)
        {
            return FromRaw(c_tanTable[i]);
        }
        return i == 0 ? maxValue : FromRaw(-c_tanTable[256 - i]);
    }

    /// <summary>Arcsine in turns (−0.25…0.25). Arguments beyond ±1.0 are read as ±1.0.</summary>
    public static FScalar Asin(FScalar x)
    {
        return x.rawValue < 0 ? FromRaw(-AsinEntry(x.rawValue)) : FromRaw(AsinEntry(x.rawValue));
    }

    /// <summary>Arccosine in turns (0…0.5). Arguments beyond ±1.0 are read as ±1.0.</summary>
    public static FScalar Acos(FScalar x)
    {
        return x.rawValue < 0 ? FromRaw(quarter.rawValue + AsinEntry(x.rawValue)) : FromRaw(quarter.rawValue - AsinEntry(x.rawValue));
    }

    public static FScalar Atan(FScalar x)
    {
        if (Abs(x) < one)
        {
            return AtanPolynomial(x);
        }
        FScalar a = AtanPolynomial(Abs(one / x));
        return x > zero ? quarter - a : a - quarter;
    }

    /// <summary>The angle of (x, y) in turns, within (−0.5, 0.5]; (0, 0) gives zero.</summary>
    public static FScalar Atan2(FScalar y, FScalar x)
    {
        if (x.rawValue == 0)
        {
            return y.rawValue == 0 ? zero : y.rawValue > 0 ? quarter : -quarter;
        }
        if (y.rawValue == 0)
        {
            return x.rawValue < 0 ? half : zero;
        }
        if (Abs(y) < Abs(x))
        {
            FScalar a = AtanPolynomial(y / x);
            if (x.rawValue > 0)
            {
                return a;
            }
            return y.rawValue > 0 ? a + half : a - half;
        }
        FScalar b = AtanPolynomial(x / y);
        return (y.rawValue > 0 ? quarter : -quarter) - b;
    }

    /// <summary>Binary logarithm with 10 fraction bits. Zero and negative arguments, which have none, give <see cref="minValue"/>.</summary>
    public static FScalar Log2(FScalar x)
    {
        int v = x.rawValue;
        if (v <= 0)
        {
            return minValue;
        }
        int result = 0;
        while (v < 1024)
        {
            v <<= 1;
            result -= 1024;
        }
        while (v >= 2048)
        {
            v >>= 1;
            result += 1024;
        }
        for (int bit = 512; bit > 0; bit >>= 1)
        {
            v = (int)(((long)v * v) >> fractionBits);
            if (v >= 2048)
            {
                result |= bit;
                v >>= 1;
            }
        }
        return FromRaw(result);
    }

    /// <summary>Natural logarithm: Log2 times ln 2 (372130559 / 2^29).</summary>
    public static FScalar Log(FScalar x) => FromRaw((int)(((long)Log2(x).rawValue * 372130559L) >> 29));

    /// <summary>Decimal logarithm: Log2 times log10 2 (646456993 / 2^31).</summary>
    public static FScalar Log10(FScalar x) => FromRaw((int)(((long)Log2(x).rawValue * 646456993L) >> 31));

    // r · (0.16796875 − 0.04296875 · |r|): one eighth of a turn at r = 1.
    private static FScalar AtanPolynomial(FScalar r)
    {
        FScalar u = Abs(r);
        FScalar v = _atanCubic * u;
        FScalar w = _atanLinear - v;
        return r * w;
    }

    // Quadrant q = bits 8 and 9: odd quadrants read the table backwards, the lower half-turn negates.
    // Selected without branches, since the simulation's angles arrive in no predictable order.
    private static int SinRaw(int raw)
    {
        int i = raw & 255;
        int q = raw >> 8;
        int index = (q & 1) == 0 ? i : 256 - i;
        int negate = -((q >> 1) & 1);
        return (c_sinTable[index] ^ negate) - negate;
    }

    private static int AsinEntry(int raw)
    {
        long magnitude = Math.Abs((long)raw);
        return c_asinTable[(int)Math.Min(magnitude, 1024L)];
    }
}
