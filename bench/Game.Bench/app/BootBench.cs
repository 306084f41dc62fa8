using System.Globalization;
using App.Tests;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Client.Core.Session;

namespace Game.Bench.App;

/// <summary>
/// The App's own start on the null renderer and the manual clock against its local test server, from a fresh user
/// folder (privacy accepted) to the login window and to the hall. Each frame gives the workers a millisecond, as the
/// tests do. Printed after the run: the frames, the time inside the frames and the wall time of each state, and the
/// managed memory held at the hall after a full collection.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class BootBench
{
    private readonly List<string> _figures = [];
    private AppWorld? _world;

    [IterationSetup]
    public void CreateWorld()
    {
        _world = new AppWorld();
        _world.AcceptPrivacy();
    }

    [IterationCleanup]
    public void DisposeWorld()
    {
        _figures.Add(string.Join("; ", _world!.Visits.Select(v => string.Create(CultureInfo.InvariantCulture,
            $"{v.State} {v.Frames} frames {v.FrameTime.TotalMilliseconds:0} ms in frames {v.WallTime.TotalMilliseconds:0} ms wall"))));
        if (_world.State == GameStateType.Hall)
        {
            _figures.Add(string.Create(CultureInfo.InvariantCulture, $"managed memory at the hall: {GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0):0.0} MiB"));
        }

        _world.Dispose();
    }

    [Benchmark]
    public void BootToLogin() => _world!.BootTo(GameStateType.Login);

    [Benchmark]
    public void BootToHall() => _world!.BootTo(GameStateType.Hall);

    [GlobalCleanup]
    public void Report()
    {
        foreach (var line in _figures)
        {
            Console.WriteLine("// " + line);
        }

        _figures.Clear();
    }
}
