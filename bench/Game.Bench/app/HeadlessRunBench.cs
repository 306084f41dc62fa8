using System.Diagnostics;
using System.Globalization;
using App.Headless;
using App.Tests;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Client.Core.Script;
using Client.Core.Session;
using Client.Dungeon.Host;
using Engine.Loop;

namespace Game.Bench.App;

/// <summary>
/// The headless run of the App on its own start, from a hall entered without the login road: the whole sample
/// dungeon from the scripts' entry to the return to the hall, and a stretch of simulated frames in the first room
/// once its waves fight (the room's steady state). Each iteration starts a fresh client; printed after the run: the
/// simulated frames per second of each whole run and the main thread's bytes per simulated frame of each stretch
/// (the allocation column counts every thread, the local server's and the bundle workers' included).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class HeadlessRunBench
{
    /// <summary>Simulated frames of one measured stretch of the room: two seconds of the logic tick.</summary>
    public const int SteadyFrames = 36;

    /// <summary>Simulated frames the room plays before the stretch: its first waves are born and fighting by then.</summary>
    private const int WarmFrames = 54;

    private const int FrameLimit = 20_000;

    private readonly List<string> _figures = [];
    private readonly HeadlessInputDriver _driver = new();
    private AppWorld? _world;
    private HeadlessRun? _run;

    [IterationSetup(Target = nameof(WholeSampleDungeon))]
    public void StartInTheHall()
    {
        _world = new AppWorld();
        _world.AcceptPrivacy();
        _run = new HeadlessRun(_world.Start(), new HeadlessSettings()) { FrameLimit = FrameLimit };
        Require(_run.RunToHall());
    }

    [IterationSetup(Target = nameof(RoomSteadyState))]
    public void StartInTheFirstRoom()
    {
        StartInTheHall();
        if (LuaScriptMgr.Instance!.DoString($"return {HeadlessRun.EnterFunction}({HeadlessSettings.DefaultDungeonId})")![0] is not true)
        {
            throw new InvalidOperationException("the sample dungeon did not start");
        }

        Frames(() => InTheRoom() && GameClientDL.Instance.LocalFrameIndex >= WarmFrames, "the first room's fight");
    }

    [IterationCleanup]
    public void Stop()
    {
        _run!.Dispose();
        _world!.Dispose();
    }

    [Benchmark]
    public int WholeSampleDungeon()
    {
        var started = Stopwatch.GetTimestamp();
        var result = _run!.Play(HeadlessSettings.DefaultDungeonId);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        Require(result);
        _figures.Add(string.Create(CultureInfo.InvariantCulture,
            $"whole sample dungeon: {result.Hashes.Count} simulated frames in {result.Frames} host frames, {seconds * 1000:0} ms, {result.Hashes.Count / seconds:0} simulated frames/s"));
        return result.Hashes.Count;
    }

    [Benchmark(OperationsPerInvoke = SteadyFrames)]
    public int RoomSteadyState()
    {
        var host = GameClientDL.Instance;
        var end = host.LocalFrameIndex + SteadyFrames;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Frames(() => host.LocalFrameIndex >= end, "the end of the stretch");
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (!InTheRoom())
        {
            throw new InvalidOperationException($"the room ended inside the stretch, in {_run!.State}");
        }

        _figures.Add(string.Create(CultureInfo.InvariantCulture, $"room steady state: {allocated / (double)SteadyFrames:0} bytes per simulated frame on the main thread"));
        return host.LocalFrameIndex;
    }

    [GlobalCleanup]
    public void Report()
    {
        foreach (var line in _figures)
        {
            Console.WriteLine("// " + line);
        }

        _figures.Clear();
    }

    private static void Require(HeadlessResult result)
    {
        if (!result.Succeeded)
        {
            throw new InvalidOperationException(result.Failure);
        }
    }

    private bool InTheRoom() => _run!.State == GameStateType.DeterministicLockstep;

    // Host frames as the headless run plays them: the input driver first, then the frame, then the workers' turn.
    private void Frames(Func<bool> goal, string what)
    {
        var clock = new ManualClock(_run!.App.Host);
        for (var frame = 0; !goal(); frame++)
        {
            if (frame >= FrameLimit)
            {
                throw new TimeoutException($"the client did not reach {what} within {FrameLimit} frames; it is in {_run.State}");
            }

            _driver.Drive();
            clock.RunFrames(1);
            Thread.Yield();
        }
    }
}
