using System.Numerics;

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

    /// <summary>⌊√(x · 1024)⌋ with x read as unsigned 32-bit.</summary>
    public static int Sqrt_CS(int x) => (int)FloorRoot((ulong)(uint)x << FScalar.fractionBits);

    /// <summary>⌊√x⌋ with x read as unsigned 64-bit; the root always fits in 32 bits.</summary>
    public static int SqrtRaw_CS(long x) => (int)FloorRoot((ulong)x);

    // The exact integer root, one result bit per pair of input bits, starting at the highest nonzero pair:
    // small arguments, the common case for lengths, take few steps.
    private static uint FloorRoot(ulong value)
    {
        if (value == 0)
        {
            return 0;
        }
        ulong bit = 1UL << ((63 - BitOperations.LeadingZeroCount(value)) & ~1);
        ulong result = 0;
        while (bit != 0)
        {
            ulong trial = result + bit;
            if (value >= trial)
            {
                value -= trial;
                result = (result >> 1) + bit;
            }
            else
            {
                result >>= 1;
            }
            bit >>= 2;
        }
        return (uint)result;
    }
}
