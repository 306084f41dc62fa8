using Client.Net.Wire;

namespace LocalServer.Wire;

/// <summary>
/// Makes a development set of cipher constants from a seed, so the sample content and the tests share one
/// reproducible file. The real servers' constants are configured separately and never generated.
/// </summary>
public static class CipherConstantsGenerator
{
    public static PwCipherConstants Generate(ulong seed)
    {
        var state = seed;
        var table = new uint[PwCipherConstants.TableLength];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = Next(ref state);
        }

        return new PwCipherConstants(table, Next(ref state), Next(ref state), Next(ref state));
    }

    private static uint Next(ref ulong state)
    {
        // SplitMix64: fixed forever, unlike a library generator whose sequence may change between releases.
        state += 0x9E3779B97F4A7C15UL;
        var z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)((z ^ (z >> 31)) >> 16);
    }
}
