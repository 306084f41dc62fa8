/*
 * Measures web transfers from three sides: many small requests completed by host frames, one large
 * download that does not use the host, and the delivery frame alone. Both benchmark classes start
 * a WebSetup, which owns the loopback server and its temporary folder, and dispose it at the end.
 * In the delivery benchmark an iteration setup lets the network work finish first, so that only
 * the main thread's share is timed.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Loop;
using Engine.Web;
using LocalServer.Http;

namespace Engine.Bench;

/// <summary>
/// Web requests against the in-process loopback server: 1,000 concurrent GETs of 4 KiB delivered through the host's
/// frames (time and allocation per request; the server's own allocations are counted too), and one 100 MiB file
/// download (MB/s = 100 / time).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class WebBenchmark
{
    private const int Requests = 1000;
    private readonly Host host = new();
    private WebSetup setup = null!;

    [GlobalSetup]
    public void Setup() => setup = WebSetup.Start();

    [GlobalCleanup]
    public void Cleanup() => setup.Dispose();

    [Benchmark(OperationsPerInvoke = Requests)]
    public int Get4KiB()
    {
        var requests = new Engine.Web.WebRequest[Requests];
        // All requests are sent before the first wait; waiting inside this loop would make them
        // run one after another.
        for (var i = 0; i < Requests; i++)
        {
            requests[i] = Engine.Web.WebRequest.Get(setup.SmallUrl);
            requests[i].Send(host.MainThread);
        }

        var bytes = 0;
        foreach (var request in requests)
        {
            // Frames run only while the current request is unfinished. They also advance the later
            // requests, so many of those may need no frame of their own. The loop has no time
            // limit.
            while (!request.IsDone)
            {
                host.Frame(1f / 60f);
            }

            // Reads the data before the request is disposed. With every body complete the sum is
            // 1000 * 4096 = 4,096,000.
            bytes += request.Data.Length;
            request.Dispose();
        }

        return bytes;
    }

    [Benchmark]
    public bool Download100MiB()
    {
        using var downloader = new FileDownloader();
        using var done = new ManualResetEventSlim();
        var succeeded = false;
        // Subscribed before the download starts so that its completion can't be missed. The result
        // is stored before the event is set, so the waiting thread reads the final value.
        downloader.Completed += c =>
        {
            succeeded = c.Succeeded;
            done.Set();
        };
        downloader.DownloadFileAsync(setup.LargeUrl, setup.Target, null);
        // A timeout or a failed download throws, so neither can pass for a measured time.
        if (!done.Wait(TimeSpan.FromMinutes(2)) || !succeeded)
        {
            throw new InvalidOperationException("the download did not finish");
        }

        return succeeded;
    }
}

/// <summary>The main thread's cost of one frame that delivers the results of 100 finished requests.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 50, invocationCount: 1)]
public class WebDeliveryBenchmark
{
    private const int Results = 100;
    private readonly Host host = new();
    private readonly Engine.Web.WebRequest[] requests = new Engine.Web.WebRequest[Results];
    private WebSetup setup = null!;

    [GlobalSetup]
    public void Setup() => setup = WebSetup.Start();

    [GlobalCleanup]
    public void Cleanup() => setup.Dispose();

    [IterationSetup]
    public void SendAndWait()
    {
        for (var i = 0; i < Results; i++)
        {
            requests[i] = Engine.Web.WebRequest.Get(setup.SmallUrl);
            requests[i].Send(host.MainThread);
        }

        // Waits without running a frame, so the finished results stay queued for DeliverFrame. The
        // test is for equality: it relies on one queued entry per request and nothing else in the
        // queue.
        if (!SpinWait.SpinUntil(() => host.MainThread.Count == Results, TimeSpan.FromSeconds(30)))
        {
            throw new InvalidOperationException("the requests did not finish");
        }
    }

    /// <summary>
    /// Runs once per iteration, because this frame uses up what SendAndWait queued; a second call
    /// would time a frame with no results to deliver.
    /// </summary>
    [Benchmark]
    public void DeliverFrame() => host.Frame(1f / 60f);
}

/// <summary>
/// Owns the server and the folder it serves from. Instances come only from Start, and the caller
/// must dispose them to stop the server and remove the files.
/// </summary>
internal sealed class WebSetup : IDisposable
{
    private readonly string _folder;
    private readonly LoopbackHttpServer _server;

    private WebSetup(string folder, LoopbackHttpServer server)
    {
        _folder = folder;
        _server = server;
        SmallUrl = server.Url("small");
        LargeUrl = server.Url("large.bin");
        Target = Path.Combine(folder, "out", "large.bin");
    }

    public string SmallUrl { get; }

    public string LargeUrl { get; }

    /// <summary>
    /// Lies inside the temporary folder, so Dispose deletes the downloaded copy too.
    /// </summary>
    public string Target { get; }

    public static WebSetup Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "web-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // 100 << 20 is 104,857,600 bytes, filled from a fixed seed so that each run serves the
        // same content.
        var large = new byte[100 << 20];
        new Random(1).NextBytes(large);
        File.WriteAllBytes(Path.Combine(folder, "large.bin"), large);
        var server = LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { StaticFolder = folder }).GetAwaiter().GetResult();
        server.Route("/small", new byte[4096]);
        return new WebSetup(folder, server);
    }

    public void Dispose()
    {
        // The server stops before its folder is deleted, since it serves files from there.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }
}
