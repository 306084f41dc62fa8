/*
 * Serves a generated version 2 patch from a loopback server and lets ResUpdateMgr bring a packaged
 * version 1 up to it. Setup writes the patch, starts the server, points ResourcePath at folders
 * under one temporary root and attaches GameInit. Clean must run before each measured run, since
 * it resets the flags that the update's callbacks set and the frame loop reads. The benchmark
 * method pumps host frames on its own thread until one of those flags ends the loop.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Client.Core.Utils;
using Client.Resources;
using Client.Shell;
using Client.Shell.Boot;
using Engine.Core;
using Engine.Loop;
using LocalServer.Http;
using Updater;

namespace Game.Bench.Resources;

/// <summary>
/// The hot update of 200 files of 256 KiB (50 MiB) from the in-process loopback server, from the first request to
/// the finish, each file checked and renamed into place: time and allocations per file (MB/s = 0.25 / time per
/// file in seconds), and the longest main-thread frame of each run, printed after the run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6)]
public class HotUpdateBench
{
    private const int Files = 200;
    private const int FileSize = 256 * 1024;

    private readonly Host _host = new();
    private readonly string _root = Directory.CreateTempSubdirectory("hotupdate-bench-").FullName;
    /// <summary>
    /// Gains one entry per call of the benchmark method, so the warm-up run's longest frame is
    /// printed along with the measured ones.
    /// </summary>
    private readonly List<double> _longestFrames = [];
    private LoopbackHttpServer _server = null!;
    private bool _finished;
    private string? _error;

    [GlobalSetup]
    public void Setup()
    {
        ShellServices.Register();
        var served = Path.Combine(_root, "served");
        var lines = new List<string> { "{\"Title\":\"morvek\",\"Version\":2}" };
        for (var i = 0; i < Files; i++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"bench/file{i:000}.abpack");
            var bytes = new byte[FileSize];
            // Seeding with the index gives the same bytes in each process, so file 7 has the same
            // content and hash every time.
            new Random(i).NextBytes(bytes);
            var file = Path.Combine(served, "patch", "2", name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            // The hash comes from the bytes just written, so the list and the served file agree.
            lines.Add(string.Join('\t', name, Utils.HashToMD5Hex(bytes), FileSize.ToString(CultureInfo.InvariantCulture), "2"));
        }

        File.WriteAllText(Path.Combine(served, "patch", "version.txt"), string.Join("\n", lines));
        // The server has to be up before version.json is written, because its BaseUrl goes into
        // that file.
        _server = LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { StaticFolder = served }).GetAwaiter().GetResult();
        var packaged = Path.Combine(_root, "packaged");
        Directory.CreateDirectory(packaged);
        File.WriteAllText(Path.Combine(packaged, "version.json"), $"{{\"version\":1,\"updateurl\":\"{_server.BaseUrl}\"}}");
        ResourcePath.StreamingAssetsPath = packaged;
        ResourcePath.PersistentDataPath = Path.Combine(_root, "persistent");
        new GameObject("GameInit", _host.World).AddComponent<GameInit>();
    }

    [IterationSetup]
    public void Clean()
    {
        var respath = Path.Combine(_root, "persistent", "respath");
        if (Directory.Exists(respath))
        {
            Directory.Delete(respath, recursive: true);
        }

        // Without this reset the next run would find the flag still true, skip the frame loop and
        // measure almost nothing.
        _finished = false;
        _error = null;
    }

    [Benchmark(OperationsPerInvoke = Files)]
    public long Update_200_files_of_256_KiB()
    {
        // The finished flag is only ever switched on here, so a later state can't undo it. An
        // error is kept as text for the loop to throw, and a question is answered with yes at
        // once.
        ResUpdateMgr.Instance.CheckUpdate(
            (state, _) => _finished |= state == enUpdateState.Finished,
            (code, info) => _error = code + " " + info,
            (_, answer) => answer(true));
        var longest = 0.0;
        var watch = new Stopwatch();
        while (!_finished)
        {
            if (_error is not null)
            {
                throw new InvalidOperationException(_error);
            }

            // Only the frame itself is timed; the yield below gives other threads, such as the
            // server's, a turn outside the measurement.
            watch.Restart();
            _host.Frame(1f / 60f);
            longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
            Thread.Sleep(0);
        }

        _longestFrames.Add(longest);
        return ResUpdateMgr.Instance.CurDownloadBytes;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// longest main-thread frame per run (ms): " + string.Join(", ", _longestFrames.Select(f => f.ToString("F2", CultureInfo.InvariantCulture))));
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host.Quit();
        Directory.Delete(_root, recursive: true);
    }
}
