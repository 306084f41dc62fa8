namespace yvLockstep;

/// <summary>The integer square roots behind <see cref="FScalar.Sqrt"/> and the vector lengths.</summary>
public static class FMath
{
    /// <summary>
    /// An optional replacement for the built-in roots. Every client must run the same roots, so a provider
    /// has to reproduce <see cref="Sqrt_CS"/> and <see cref="SqrtRaw_CS"/> bit for bit.
    /// </summary>
    public static IFMath? m_FMath;

    /// <summary>⌊√(x · 1024)⌋ with x read as unsigned: the raw square root of a raw value.</summary>
    public static int Sqrt(int x) => m_FMath is { } provider ? provider.Sqrt(x) : Sqrt_CS(x);

    /// <summary>⌊√x⌋ with x read as unsigned 64-bit, low 32 bits: the raw length of a sum of raw products.</summary>
    public static int SqrtRaw(long x) => m_FMath is { } provider ? provider.SqrtRaw(x) : SqrtRaw_CS(x);

    // Bit by bit: 16 steps consume x, 5 more consume zero pairs, giving the root of x · 2^10.
    public static int Sqrt_CS(int x)
    {
        uint rest = (uint)x;
        uint result = 0;
        uint remainder = 0;
        for (int step = 0; step < 21; step++)
        {
            remainder = (remainder << 2) | (rest >> 30);
            rest <<= 2;
            uint trial = (result << 2) | 1;
            if (remainder >= trial)
            {
                remainder -= trial;
                result = (result << 1) | 1;
            }
            else
            {
                result <<= 1;
            }
        }
        return (int)result;
    }

    public static int SqrtRaw_CS(long x)
    {
        ulong rest = (ulong)x;
        ulong result = 0;
        ulong remainder = 0;
        for (int step = 0; step < 32; step++)
        {
            remainder = (remainder << 2) | (rest >> 62);
            rest <<= 2;
            ulong trial = (result << 2) | 1;
            if (remainder >= trial)
            {
                remainder -= trial;
                result = (result << 1) | 1;
            }
            else
            {
                result <<= 1;
            }
        }
        return (int)result;
    }
}
