using BenchmarkDotNet.Attributes;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Tests.Dungeon.Host;
using Client.Tests.Dungeon;
using Engine.Loop;
using Game.Bench.Script;

namespace Game.Bench.Dungeon;

/// <summary>
/// Every record of the sample dungeon (the dungeon, its three rooms, their spawns' monsters and abilities, the loots
/// and the surprise) converted from the repository's scripts with empty caches, and again from the caches.
/// </summary>
[MemoryDiagnoser]
public class SampleRecordsBench
{
    private SampleScripts samples = null!;
    private Host host = null!;

    [GlobalSetup]
    public void Setup()
    {
        samples = new SampleScripts();
        host = new Host();
        if (!SampleScripts.Boot(host, out var scripts))
        {
            throw new InvalidOperationException("the sample scripts did not boot", scripts.BootFailure);
        }

        _ = new GameClientDLFixture(host);
        SettingManagers.InitAll();
        FirstConversion();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SettingManagers.ClearCaches();
        host.Quit();
        samples.Dispose();
    }

    /// <summary>Empty caches and a freshly seeded generator, as at the start of a run.</summary>
    [Benchmark]
    public int FirstConversion()
    {
        SettingManagers.ClearCaches();
        GameClientDL.Instance.DungeonRngInitState = 1;
        GameClientDL.Instance.DungeonRngInitSeq = 2;
        GameClientDL.Instance.SeedDungeonRng();
        return SampleRecords.Convert(1).Spawns;
    }

    [Benchmark]
    public int CachedConversion() => SampleRecords.Convert(1).Spawns;
}
