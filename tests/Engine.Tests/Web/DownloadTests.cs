/*
 * Tests FileDownloader against a loopback web server: a full download, a cancelled one and two
 * kinds of failure. xUnit builds a fresh instance per test, so the downloader, the progress queue
 * and the completion source hold the events of a single download. InitializeAsync starts the
 * server and subscribes both events before a test starts its transfer; the test then awaits the
 * completion source and reads the queue. The handlers run on another thread than the test, hence
 * the concurrent queue.
 */
using System.Collections.Concurrent;
using Engine.Web;
using LocalServer.Http;

namespace Engine.Tests.Web;

public sealed class DownloadTests : IAsyncLifetime
{
    private readonly FileDownloader downloader = new();
    private readonly ConcurrentQueue<(DownloadProgress Progress, int Thread)> progress = new();
    /// <summary>
    /// Without RunContinuationsAsynchronously the awaiting test could resume inside the Completed
    /// handler, on the downloader's own thread, and the check that the two threads differ would
    /// fail.
    /// </summary>
    private readonly TaskCompletionSource<(DownloadCompletion Completion, int Thread)> completed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebFixture web = null!;

    public async Task InitializeAsync()
    {
        web = await WebFixture.StartAsync();
        downloader.ProgressChanged += p => progress.Enqueue((p, Environment.CurrentManagedThreadId));
        downloader.Completed += c => completed.TrySetResult((c, Environment.CurrentManagedThreadId));
    }

    public async Task DisposeAsync()
    {
        downloader.Dispose();
        await web.DisposeAsync();
    }

    [Fact]
    public async Task A_download_reports_growing_progress_and_completes_on_its_own_thread_with_the_token()
    {
        var bytes = web.AddFile("bundle.abpack", 700_000);
        var target = web.Files.File("resdownload/sub/bundle.abpack");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The old file is longer than the 700,000 bytes served, so the byte comparison fails if
        // its tail outlives the download.
        File.WriteAllBytes(target, new byte[1_000_000]);
        var token = new object();

        downloader.DownloadFileAsync(web.Server.Url("bundle.abpack"), target, token);
        var (completion, thread) = await completed.Task.WaitAsync(WebFixture.Limit);

        Assert.True(completion.Succeeded);
        Assert.Same(token, completion.Token);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        var steps = progress.ToArray();
        Assert.True(steps.Length > 1);
        Assert.All(steps, s => Assert.Same(token, s.Progress.Token));
        Assert.All(steps, s => Assert.Equal(thread, s.Thread));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // Comparing the counts with their sorted copy proves that they never fall; equal
        // neighbours pass.
        Assert.Equal(steps.Select(s => s.Progress.BytesReceived).Order(), steps.Select(s => s.Progress.BytesReceived));
        Assert.Equal(bytes.Length, steps[^1].Progress.BytesReceived);
        Assert.Equal(bytes.Length, steps[^1].Progress.TotalBytes);
        Assert.False(downloader.IsBusy);
    }

    [Fact]
    public async Task A_download_creates_the_target_folder()
    {
        web.AddFile("a.bin", 10);
        var target = web.Files.File("new/deeper/a.bin");

        downloader.DownloadFileAsync(web.Server.Url("a.bin"), target, null);

        Assert.True((await completed.Task.WaitAsync(WebFixture.Limit)).Completion.Succeeded);
        Assert.Equal(10, new FileInfo(target).Length);
    }

    [Fact]
    public async Task A_cancelled_download_ends_cancelled_without_a_half_file()
    {
        web.AddFile("big.bin", 200_000);
        // The stalled body keeps the first download busy, so the second call meets a running
        // transfer and has to throw.
        web.Server.Fault("/big.bin", HttpFault.StallBody);
        var target = web.Files.File("out/big.bin");

        downloader.DownloadFileAsync(web.Server.Url("big.bin"), target, "t");
        Assert.Throws<InvalidOperationException>(() => downloader.DownloadFileAsync(web.Server.Url("big.bin"), target, "t"));
        // Waiting for a first progress event makes the cancel hit a body that is already arriving.
        Assert.True(SpinWait.SpinUntil(() => !progress.IsEmpty, WebFixture.Limit));
        downloader.CancelAsync();
        var (completion, _) = await completed.Task.WaitAsync(WebFixture.Limit);

        Assert.False(completion.Succeeded);
        Assert.True(completion.Cancelled);
        Assert.Null(completion.Error);
        Assert.False(File.Exists(target));
    }

    [Theory]
    // fault -> error text
    [InlineData(HttpFault.NotFound, "HTTP/1.1 404 Not Found")]
    [InlineData(HttpFault.CloseMidBody, "Connection to 127.0.0.1")]
    public async Task A_failed_download_ends_with_false_and_the_error_and_never_leaves_a_half_file(
        HttpFault fault, string error)
    {
        web.AddFile("gone.bin", 50_000);
        web.Server.Fault("/gone.bin", fault);
        var target = web.Files.File("kept.bin");
        File.WriteAllBytes(target, [1, 2, 3]);

        // The fault is registered for the path alone and has to apply although this address
        // carries a query.
        downloader.DownloadFileAsync(web.Server.Url("gone.bin?rand=1"), target, null);
        var (completion, _) = await completed.Task.WaitAsync(WebFixture.Limit);

        Assert.False(completion.Succeeded);
        Assert.False(completion.Cancelled);
        Assert.StartsWith(error, completion.Error!.Message);
        // A 404 leaves the old file alone; a body that breaks off takes the old file with it or never reached it.
        Assert.True(!File.Exists(target) || File.ReadAllBytes(target).SequenceEqual(new byte[] { 1, 2, 3 }));
        // Reads as an implication: after a 404 the file must exist, and by the check above it then
        // still holds 1, 2, 3. For the broken body the left side is true and nothing more is
        // asked.
        Assert.True(fault != HttpFault.NotFound || File.Exists(target));
    }
}
