/*
 * Drives SubPackageDownloadProxy through complete downloads and reports how near it comes to its
 * speed limit. Setup builds the served files and keeps their tab-separated list as bytes, which
 * each run hands to the proxy again. The run pumps frames until the listed packages are verified,
 * then works out its figures and takes the proxy down. Clean removes the respath folder between
 * runs, and Cleanup prints the lines gathered in the report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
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
/// The sub-package download thread fetching 4 files of 1 MiB from the in-process loopback server, at the mobile-data
/// limit (1,048,576 B/s) and with no limit set (5,120,000 B/s): time per run, and, printed after the run, the rate
/// achieved against the limit, the thread's steps per second and the main thread's cost per fixed step.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SubPackageDownloadBench
{
    private const int Files = 4;
    private const int FileSize = 1 << 20;

    private readonly Host _host = new();
    private readonly string _root = Directory.CreateTempSubdirectory("subpackage-bench-").FullName;
    private readonly List<string> _report = [];
    private LoopbackHttpServer _server = null!;
    private byte[] _list = [];
    private GameObject _boot = null!;

    /// <summary>The limit handed to SetDownloadSpeed; 0 is the default of 5,120,000 B/s.</summary>
    [Params(1_048_576, 0)]
    public int Limit { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ShellServices.Register();
        var served = Path.Combine(_root, "served");
        var lines = new StringBuilder("morvek\n");
        for (var i = 0; i < Files; i++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"bench/sub{i}.abpack");
            var bytes = new byte[FileSize];
            new Random(i).NextBytes(bytes);
            var file = Path.Combine(served, "subpackage", "1010000", name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            // One line of the list: name, MD5 of the content, size in bytes and two fixed columns,
            // under the heading line that starts the builder.
            lines.Append(string.Join('\t', name, Utils.HashToMD5Hex(bytes), FileSize.ToString(CultureInfo.InvariantCulture), "1", "0")).Append('\n');
        }

        _list = Encoding.UTF8.GetBytes(lines.ToString());
        _server = LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { StaticFolder = served }).GetAwaiter().GetResult();
        ResourcePath.StreamingAssetsPath = Path.Combine(_root, "packaged");
        ResourcePath.PersistentDataPath = Path.Combine(_root, "persistent");
        // The address is given to the update manager directly, so no version.json is written for
        // this benchmark.
        ResUpdateMgr.Instance.RemoteUrl = _server.BaseUrl;
        _boot = new GameObject("GameInit", _host.World);
        _boot.AddComponent<GameInit>();
    }

    [IterationSetup]
    public void Clean()
    {
        var respath = Path.Combine(_root, "persistent", "respath");
        if (Directory.Exists(respath))
        {
            Directory.Delete(respath, recursive: true);
        }
    }

    [Benchmark(OperationsPerInvoke = Files)]
    public long Download_4_files_of_1_MiB()
    {
        var proxy = SubPackageDownloadProxy.Instance;
        proxy.Serialize(_list);
        proxy.SetDownloadSpeed(Limit);
        var total = Stopwatch.StartNew();
        proxy.StartDownloadFile(1);
        var frames = 0;
        var frameTime = new Stopwatch();
        // The loop waits for verification and not just for the bytes, so the measured time
        // includes the check of the last file.
        while (!proxy.PackageList.All(e => e.HasVerification))
        {
            // Start and Stop add up over the loop, so the one-millisecond sleep stays out of the
            // main thread's cost.
            frameTime.Start();
            _host.Frame(0.02f);
            frameTime.Stop();
            frames++;
            Thread.Sleep(1);
        }

        total.Stop();
        // A limit of 0 is replaced by the default rate, which also keeps the percentage below from
        // dividing by zero.
        var limit = Limit == 0 ? 5_120_000 : Limit;
        // The four files make 4,194,304 bytes: 4 s at exactly 1,048,576 B/s, or about 0.82 s at
        // 5,120,000 B/s.
        var rate = Files * (double)FileSize / total.Elapsed.TotalSeconds;
        // The step rate takes CycleMilliseconds as the time of 50 steps, so 1,000 ms gives 50.0
        // steps/s. The frame cost is total milliseconds times 1,000 over the frame count: 40 ms
        // over 200 frames is 200 us.
        _report.Add(string.Create(CultureInfo.InvariantCulture,
            $"limit {limit} B/s: achieved {rate:F0} B/s ({rate / limit:P0}), {50_000.0 / proxy.CycleMilliseconds:F1} steps/s, main thread {frameTime.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per fixed step over {frames}"));
        // Read before Close and Destroy, while the proxy still belongs to this run.
        var bytes = proxy.TotalDownloadBytes;
        proxy.Close();
        EngineObject.Destroy(proxy);
        // One more frame after Destroy, outside the stopwatch, lets the host run on before the
        // next run asks for the Instance.
        _host.Frame(0.02f);
        return bytes;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var line in _report)
        {
            Console.WriteLine("// " + line);
        }

        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host.Quit();
        Directory.Delete(_root, recursive: true);
    }
}
