/*
 * Runs the download queue against a loopback HTTP server that serves a temporary folder and can be
 * told to fail a given path. Tests put files in the served folder, add tasks and then block in
 * WaitForCompletions. The callbacks arrive on other threads meanwhile, so results and progress go
 * into concurrent queues, whose order is the order of the calls.
 */
using System.Collections.Concurrent;
using Engine.Diagnostics;
using Engine.Web;
using LocalServer.Http;
using Updater;

namespace Client.Tests.Resources;

/// <summary>The download queue against the local server's static folder, with its faults.</summary>
public sealed class DownLoadMgrTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Bounds each wait, so a queue that hangs fails the test. It has to stay longer than the
    /// server's five-second stall.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly string _root = Directory.CreateTempSubdirectory("downloads-").FullName;
    private readonly DownLoadMgr _queue = new();
    private readonly ConcurrentQueue<(string Name, bool Success)> _completed = new();
    private readonly ConcurrentQueue<(string Name, long Bytes)> _progress = new();
    private LoopbackHttpServer _server = null!;

    private string Served => Path.Combine(_root, "served");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Served);
        _server = await LoopbackHttpServer.StartAsync(new LoopbackHttpOptions { StaticFolder = Served, StallTime = TimeSpan.FromSeconds(5) });
    }

    public async Task DisposeAsync()
    {
        // xUnit calls DisposeAsync before Dispose, so the queue is stopped and the server closed
        // before the folder they use is deleted.
        _queue.StopAllTask();
        await _server.DisposeAsync();
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_updater_queue_is_one_instance()
    {
        Assert.Same(DownLoadMgr.Instance, DownLoadMgr.Instance);
    }

    [Fact]
    public void Files_download_one_after_another_in_the_order_added_into_new_folders()
    {
        // The large file comes first and the ten-byte file second: if downloads ran side by side,
        // b would tend to finish before a and break the expected order.
        var files = new[] { Serve("a.abpack", 300_000), Serve("b.abpack", 10), Serve("c.abpack", 70_000) };

        foreach (var name in new[] { "a.abpack", "b.abpack", "c.abpack" })
        {
            Add(name);
        }

        WaitForCompletions(3);
        Assert.Equal([("a.abpack", true), ("b.abpack", true), ("c.abpack", true)], _completed);
        Assert.Equal(["/a.abpack", "/b.abpack", "/c.abpack"], _server.Requests.Select(r => r.Path));
        Assert.Equal(files, new[] { "a.abpack", "b.abpack", "c.abpack" }.Select(n => File.ReadAllBytes(Target(n))));
        // The highest progress value equals the full length, so progress reports the total
        // received so far and not the size of each piece.
        Assert.Equal(300_000, _progress.Where(p => p.Name == "a.abpack").Max(p => p.Bytes));
        Assert.False(_queue.IsWorking);
    }

    [Fact]
    public void A_task_added_by_a_completion_function_is_downloaded()
    {
        Serve("first.abpack", 100);
        Serve("second.abpack", 100);

        // The second task is added from inside the first one's completion call, when nothing else
        // is waiting, so the queue must look for new tasks after the callback has returned.
        _queue.AddTask(_server.Url("first.abpack"), Target("first.abpack"), null, (ok, task) =>
        {
            _completed.Enqueue(("first.abpack", ok));
            Add("second.abpack");
        });

        WaitForCompletions(2);
        Assert.Equal([("first.abpack", true), ("second.abpack", true)], _completed);
        Assert.True(File.Exists(Target("second.abpack")));
    }

    [Theory]
    // fault of the first file -> the error the log names
    [InlineData(HttpFault.NotFound, "error=HTTP/1.1 404 Not Found)")]
    [InlineData(HttpFault.CloseMidBody, "error=Connection to 127.0.0.1")]
    public void A_failed_download_is_logged_reported_false_and_the_queue_goes_on(HttpFault fault, string error)
    {
        using var log = new CapturingLogSink();
        Serve("broken.abpack", 50_000);
        Serve("fine.abpack", 50);
        _server.Fault("/broken.abpack", fault);

        // The address carries a query, but the expected log line has a comma directly after the
        // file name: the query is cut from the logged address.
        _queue.AddTask(_server.Url("broken.abpack?tm=7"), Target("broken.abpack"), null, (ok, _) => _completed.Enqueue(("broken.abpack", ok)));
        Add("fine.abpack");

        WaitForCompletions(2);
        Assert.Equal([("broken.abpack", false), ("fine.abpack", true)], _completed);
        // Assert.Single also requires that the failure is logged once only.
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken.abpack", StringComparison.Ordinal));
        Assert.StartsWith($"down load fail! url={_server.Url("broken.abpack")}, {error}", line.Message);
    }

    [Fact]
    public void An_address_the_transport_rule_refuses_fails_like_a_download_and_the_queue_goes_on()
    {
        using var log = new CapturingLogSink();
        Serve("fine.abpack", 50);

        // A refused address ends like any failed download: completion with false, an error line
        // and no file. The next task then runs as usual.
        _queue.AddTask("http://update.example.com/patch/2/ui.abpack", Target("ui.abpack"), null, (ok, _) => _completed.Enqueue(("ui.abpack", ok)));
        Add("fine.abpack");

        WaitForCompletions(2);
        Assert.Equal([("ui.abpack", false), ("fine.abpack", true)], _completed);
        Assert.False(File.Exists(Target("ui.abpack")));
        Assert.True(log.Contains(LogLevel.Error, "down load fail! url=http://update.example.com/patch/2/ui.abpack, error=Plain http"));
    }

    [Fact]
    public void Stopping_during_a_download_drops_the_waiting_tasks_and_the_running_one_completes_with_false()
    {
        using var log = new CapturingLogSink();
        Serve("slow.abpack", 200_000);
        Serve("next.abpack", 10);
        Serve("last.abpack", 10);
        _server.Fault("/slow.abpack", HttpFault.StallBody);
        Add("slow.abpack");
        Add("next.abpack");
        Add("last.abpack");
        // The first progress report proves that the body is arriving, so the stop below hits a
        // running download and not one that is still waiting.
        Assert.True(SpinWait.SpinUntil(() => !_progress.IsEmpty, Limit));

        _queue.StopAllTask();

        WaitForCompletions(1);
        // Only the running task gets a completion call. The two waiting ones vanish without any,
        // and the request list below shows that the server was never asked for them.
        Assert.Equal([("slow.abpack", false)], _completed);
        Assert.Equal(0, _queue.WaitingCount);
        Assert.True(SpinWait.SpinUntil(() => !_queue.IsWorking, Limit));
        Assert.Equal(["/slow.abpack"], _server.Requests.Select(r => r.Path));
        // A stopped download has no error text of its own, and the log line shows this as null.
        Assert.True(log.Contains(LogLevel.Error, $"down load fail! url={_server.Url("slow.abpack")}, error=null)"));
    }

    private void Add(string name) =>
        _queue.AddTask(_server.Url(name), Target(name), (_, e) => _progress.Enqueue((name, e.BytesReceived)), (ok, _) => _completed.Enqueue((name, ok)));

    /// <summary>
    /// These two folders are not created by the tests, so each successful download also shows that
    /// the queue creates missing folders.
    /// </summary>
    private string Target(string name) => Path.Combine(_root, "respath", "deeper", name);

    /// <summary>
    /// Seeding the generator with the length makes the content repeatable, and files of different
    /// lengths get different bytes. The bytes are returned for comparison with the download.
    /// </summary>
    private byte[] Serve(string name, int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(Served, name), bytes);
        return bytes;
    }

    /// <summary>
    /// The count alone is not enough, because a completion function can run, and even add a task,
    /// while the queue is still busy. Waiting for idle as well makes sure that no further
    /// completion follows the assertions.
    /// </summary>
    private void WaitForCompletions(int count) =>
        Assert.True(SpinWait.SpinUntil(() => _completed.Count >= count && !_queue.IsWorking, Limit), $"{_completed.Count} of {count} downloads ended");
}
