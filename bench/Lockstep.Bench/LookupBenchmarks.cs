/*
 * Fills both maps with the same objects under ids 1 to 1024, then lets each benchmark look up ids
 * 1 to 2048 in its own map. Half of the lookups hit and half miss, so each run returns 1024.
 */
using BenchmarkDotNet.Attributes;
using yvLockstep;

namespace Lockstep.Bench;

/// <summary>Instance-id lookups: the kit's map against the runtime's.</summary>
[MemoryDiagnoser]
public class LookupBenchmarks
{
    private const int Keys = 1024;
    private readonly LDictionary<uint, object> kitMap = new(Keys);
    private readonly Dictionary<uint, object> runtimeMap = new(Keys);

    [GlobalSetup]
    public void Setup()
    {
        for (uint id = 1; id <= Keys; id++)
        {
            var value = new object();
            kitMap.Add(id, value);
            runtimeMap.Add(id, value);
        }
    }

    [Benchmark(Baseline = true)]
    public int Dictionary()
    {
        int found = 0;
        for (uint id = 1; id <= Keys * 2; id++)
        {
            if (runtimeMap.TryGetValue(id, out _))
            {
                found++;
            }
        }

        // Returning the count keeps the JIT from dropping the lookups as unused work.
        return found;
    }

    [Benchmark]
    public int LDictionary()
    {
        int found = 0;
        // Must keep the range and order of the baseline loop, or the ratio compares different
        // work.
        for (uint id = 1; id <= Keys * 2; id++)
        {
            if (kitMap.TryGetValue(id, out _))
            {
                found++;
            }
        }

        return found;
    }
}
