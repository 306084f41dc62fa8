using yvLockstep;

namespace Client.Combat.Random;

/// <summary>
/// The run's own linear congruential generator. Its whole state is the last 31-bit value, so every
/// client that draws in the same order from the same seed gets the same numbers; one extra draw shifts
/// every later value of the run.
/// </summary>
public sealed class TarnRandom : IWorldDigestSource
{
    private const int a = 1103515245;
    private const int c = 12345;
    private const int mask = int.MaxValue;

    private int _seed;

    public TarnRandom(int seed)
    {
        _seed = seed;
    }

    /// <summary>The current state, which is the last value drawn (not the first seed once anything was drawn).</summary>
    public int GetSeed() => _seed;

    public void WriteDigest(WorldDigestWriter writer) => writer.Field("seed", _seed);

    /// <summary>0 … 2^31 − 1.</summary>
    public int Next() => Step();

    /// <summary>0 … max inclusive for max ≥ 0; max = −1 gives the raw 31-bit value.</summary>
    public int Next(int max)
    {
        int s = Step();
        int range = unchecked(max + 1);
        return range == 0 ? s : s % range;
    }

    /// <summary>min … max inclusive for min ≤ max; a range that wraps to 0 gives the raw value plus min.</summary>
    public int Next(int min, int max)
    {
        int s = Step();
        int range = unchecked(max - min + 1);
        return unchecked(range == 0 ? s + min : (s % range) + min);
    }

    /// <summary>The low 10 bits of the state as a fraction: 0 … 1023/1024.</summary>
    public FScalar NextFScalar() => FScalar.FromRaw(Step() & 1023);

    /// <summary>0 … max inclusive for max ≥ 0, spread over the whole 31-bit state.</summary>
    public FScalar NextFScalar(FScalar max)
    {
        int s = Step();
        long m = unchecked(max.rawValue + 1);
        return FScalar.FromRaw(unchecked((int)((m * s) >> 31)));
    }

    public FScalar NextFScalar(FScalar min, FScalar max) => min + NextFScalar(max - min);

    private int Step()
    {
        _seed = unchecked(_seed * a + c) & mask;
        return _seed;
    }
}
