/*
 * Gives each web test a loopback server over a temporary folder and a Host that stands still until
 * the test runs its frames. Complete sends a request with the host's main-thread queue and runs
 * frames until the result has been delivered, so the test's own thread plays the main thread.
 * Tests that drive frames themselves use Host or RunFramesUntil.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Loop;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;
using LocalServer.Http;

namespace Engine.Tests.Web;

/// <summary>A host driven frame by frame and a loopback web server with a static folder; every wait is bounded.</summary>
public sealed class WebFixture : IAsyncDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private WebFixture(LoopbackHttpServer server, TempFolder files)
    {
        Server = server;
        Files = files;
    }

    public Host Host { get; } = new();

    public LoopbackHttpServer Server { get; }

    public TempFolder Files { get; }

    public static async Task<WebFixture> StartAsync(LoopbackHttpOptions? options = null)
    {
        var files = new TempFolder();
        // The with expression copies the options, so the caller's object stays as it was; a
        // StaticFolder set there is replaced by the temporary one.
        var server = await LoopbackHttpServer.StartAsync((options ?? new LoopbackHttpOptions()) with { StaticFolder = files.Path });
        return new WebFixture(server, files);
    }

    /// <summary>A port nothing listens on: bound, read, released.</summary>
    public static int ClosedPort()
    {
        // Port 0 lets the system pick a free port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public byte[] AddFile(string name, int length)
    {
        var bytes = new byte[length];
        // The length is the seed, so equal lengths give equal bytes in each run.
        new Random(length).NextBytes(bytes);
        File.WriteAllBytes(Files.File(name), bytes);
        return bytes;
    }

    /// <summary>Sends the request and runs frames until its result has arrived.</summary>
    public WebRequest Complete(WebRequest request)
    {
        request.Send(Host.MainThread);
        RunFramesUntil(() => request.IsDone);
        return request;
    }

    /// <summary>
    /// Tests the condition before the first frame, so one that already holds runs none. The
    /// deadline is checked between frames and cannot interrupt a frame that blocks.
    /// </summary>
    public void RunFramesUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"not done within {Limit}");
            }

            Host.Frame(1f / 60f);
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first because it serves files from the folder deleted next.
        await Server.DisposeAsync();
        Files.Dispose();
    }
}
