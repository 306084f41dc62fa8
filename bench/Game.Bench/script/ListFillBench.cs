/*
 * Measures LuaHelper.InitItem on a parent that already has its children. Setup packs and boots the
 * sample scripts first, then fills the list once, so the benchmark only meets existing items.
 */
using BenchmarkDotNet.Attributes;
using Client.Core.Script;
using Client.Ui;
using Engine.Core;
using Engine.Loop;

namespace Game.Bench.Script;

/// <summary>A script refilling a list of 100 items that exist already: every child reused, nothing cloned.</summary>
[MemoryDiagnoser]
public class ListFillBench
{
    private const int Items = 100;
    private SampleScripts samples = null!;
    private Host host = null!;
    private Transform parent = null!;
    private UIGeneralItem template = null!;

    [GlobalSetup]
    public void Setup()
    {
        samples = new SampleScripts();
        host = new Host();
        if (!SampleScripts.Boot(host, out _))
        {
            throw new InvalidOperationException("the sample scripts did not boot");
        }

        parent = new GameObject("list", host.World).Transform;
        // Kept inactive because it serves only as the pattern for the items.
        template = new GameObject("template", host.World, active: false).AddComponent<UIGeneralItem>();
        LuaHelper.InitItem(parent, template, Items).Dispose();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host quits before the samples delete the bundle folder it booted from.
        host.Quit();
        samples.Dispose();
    }

    [Benchmark(Description = "InitItem refilling a 100-item list")]
    public void Refill()
    {
        // Disposing the returned table in each call keeps script references from piling up over
        // the iterations.
        using var table = LuaHelper.InitItem(parent, template, Items);
    }
}
