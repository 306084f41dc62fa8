/*
 * Drives the downloader through resuming, retrying, refusing and cancelling, and compares the
 * requests the server logged and the bytes left on disk with what each case should give. A test
 * puts a file on the server, often a partial one in the local download folder, starts a job and
 * runs frames until the delivery callback has filled the shared list. Delivery means that a job
 * has ended, not that it succeeded, so tests read IsDone separately. The server's log shows one
 * entry per attempt, which is how retries and resume points become visible.
 */
using Client.Resources;
using Engine.Diagnostics;
using LocalServer.Http;
using Microsoft.AspNetCore.Http;
using static Client.Tests.Resources.HotUpdateWorld;

namespace Client.Tests.Resources;

/// <summary>The resumable downloader against the local server's static folder and its standard range answers.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class HttpDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test on a new class instance, so each
    /// test has its own server, folders and delivery list.
    /// </summary>
    private HotUpdateWorld _w = null!;
    private readonly List<HttpDownloadInfo> _delivered = [];

    public async Task InitializeAsync() => _w = await StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>
    /// Save paths have to lie below this folder; the downloader refuses others, as the bad-input
    /// test shows.
    /// </summary>
    private string Local(string name) => Path.Combine(_w.Persistent, "resdownload", name);

    private byte[] ServeFile(string name, byte[] content)
    {
        var file = Path.Combine(Served(_w.Shell), name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        return content;
    }

    private void PlaceLocal(string name, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Local(name))!);
        File.WriteAllBytes(Local(name), content);
    }

    /// <summary>
    /// Hides the null that DownloadFile returns for a refused job, so tests that expect a refusal
    /// call the downloader directly.
    /// </summary>
    private HttpDownloadInfo Start(string name, string? url = null) =>
        HttpDownload.Instance.DownloadFile(url ?? _w.Server.Url(name), Local(name), _delivered.Add)!;

    /// <summary>
    /// The count covers the whole test, so a second job is awaited with 2. The world's time limit
    /// turns a job that never ends into a TimeoutException.
    /// </summary>
    private void RunUntilDelivered(int count) => _w.RunUntil(() => _delivered.Count >= count);

    private IEnumerable<LoggedRequest> RequestsFor(string name) => _w.Server.Requests.Where(r => r.Path == "/" + name);

    /// <summary>
    /// The range starts ten bytes before the local end, but not below 0: 1000 gives 990, 4 gives 0
    /// and 3000 gives 2990. A complete file is therefore still asked for its last ten bytes.
    /// </summary>
    [Theory]
    // local bytes, remote bytes -> the range asked for
    [InlineData(1000, 3000, "bytes=990-")]
    [InlineData(4, 3000, "bytes=0-")]
    [InlineData(3000, 3000, "bytes=2990-")]
    public void A_partial_local_file_is_resumed_after_comparing_its_last_bytes(int localLength, int remoteLength, string range)
    {
        var remote = ServeFile("r.bin", Bytes(remoteLength, 7));

        // Only the overlap matches: bytes before it differ, so a replaced file would show.
        var local = remote[..localLength].ToArray();
        for (var i = 0; i < Math.Max(0, localLength - 10); i++)
        {
            // XOR with 0xFF changes every byte it touches, so no byte before the overlap can match
            // the remote file by chance.
            local[i] ^= 0xFF;
        }

        PlaceLocal("r.bin", local);

        var job = Start("r.bin");
        RunUntilDelivered(1);

        Assert.Same(job, Assert.Single(_delivered));
        Assert.True(job.IsDone);
        Assert.Equal(range, Assert.Single(RequestsFor("r.bin")).Header("Range"));
        // For 1000 local of 3000 remote bytes, the file must hold 990 altered bytes, the 10
        // matching ones and 2000 fetched ones; the progress is then 990 + 3000 - 1000 = 2990.
        Assert.Equal(local.Concat(remote[localLength..]), File.ReadAllBytes(Local("r.bin")));

        // Progress counts from the resume point; the compared overlap is not counted again.
        Assert.Equal(Math.Max(0, localLength - 10) + remoteLength - localLength, job.CurDownloadSize);
    }

    [Fact]
    public void A_server_that_ignores_ranges_replaces_the_local_file_in_the_same_attempt()
    {
        // The server now answers a range request with the whole file, so the job has to overwrite
        // the 2000 local bytes instead of appending to them.
        _w.Server.IgnoreRange = true;
        var remote = ServeFile("whole.bin", Bytes(5000, 3));
        PlaceLocal("whole.bin", Bytes(2000, 99));

        var job = Start("whole.bin");
        RunUntilDelivered(1);

        Assert.True(job.IsDone);
        // A single request shows that the switch to a full download costs no retry.
        Assert.Single(RequestsFor("whole.bin"));
        Assert.Equal(remote, File.ReadAllBytes(Local("whole.bin")));
    }

    /// <summary>
    /// With 6000 local bytes the job asks from 5990, past the end of the 3000 remote ones. The -1
    /// row stands for 1000 bytes made with another seed, which differ from the remote ones at every
    /// position.
    /// </summary>
    [Theory]
    // a local file longer than the remote one meets 416; one whose overlap differs is thrown away
    [InlineData(6000, "not support breakpoint.delete local file:")]
    [InlineData(-1, "is not same as the local file:")]
    public void A_local_file_that_cannot_be_resumed_is_deleted_and_the_next_attempt_starts_at_byte_0(int localLength, string error)
    {
        var remote = ServeFile("again.bin", Bytes(3000, 5));
        PlaceLocal("again.bin", localLength > 0 ? Bytes(localLength, 5) : Bytes(1000, 200));

        var job = Start("again.bin");
        RunUntilDelivered(1);

        Assert.True(job.IsDone);
        Assert.Equal(1, job.CurRetryTime);
        // The first attempt resumes ten bytes before the local end; after the deletion nothing is
        // left to resume, so the second asks from 0.
        Assert.Equal(["bytes=" + ((localLength > 0 ? localLength : 1000) - 10) + "-", "bytes=0-"], RequestsFor("again.bin").Select(r => r.Header("Range")));
        Assert.Equal(remote, File.ReadAllBytes(Local("again.bin")));
        Assert.Contains(_w.Shell.Lines(LogLevel.Error), line => line.Contains(error, StringComparison.Ordinal));
        Assert.Contains(_w.Shell.Lines(LogLevel.Error), line => line.StartsWith("try request ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_answer_whose_range_starts_elsewhere_fails_every_attempt_and_is_delivered_not_done()
    {
        var local = Bytes(1000, 1);
        PlaceLocal("shifted.bin", local);
        _w.Server.Route("/shifted.bin", async context =>
        {
            context.Response.StatusCode = StatusCodes.Status206PartialContent;
            // The job asked from byte 990, but this answer claims to start at 0; writing it at the
            // resume point would corrupt the file.
            context.Response.Headers.ContentRange = "bytes 0-1999/2000";
            await context.Response.Body.WriteAsync(Bytes(2000, 1));
        });

        var job = Start("shifted.bin");
        RunUntilDelivered(1);

        Assert.False(job.IsDone);
        Assert.Equal(HttpDownload.AllowedMaxRetryTimes, job.CurRetryTime);
        Assert.Equal(3, RequestsFor("shifted.bin").Count());
        // Unlike a 416 or a differing overlap, a wrong range start leaves the local file as it
        // was.
        Assert.Equal(local, File.ReadAllBytes(Local("shifted.bin")));
    }

    [Fact]
    public void An_address_with_a_query_keeps_it_and_gets_the_cache_breaker_joined_with_an_ampersand()
    {
        var remote = ServeFile("q.bin", Bytes(100, 1));

        var job = Start("q.bin", _w.Server.Url("q.bin") + "?v=7");
        RunUntilDelivered(1);

        Assert.True(job.IsDone);
        // The address already has a question mark, so a second one would make the random number
        // part of the value of v.
        Assert.Matches(@"^\?v=7&rand=[0-9]+$", Assert.Single(RequestsFor("q.bin")).Query);
        Assert.Equal(remote, File.ReadAllBytes(Local("q.bin")));
    }

    [Fact]
    public void A_path_is_refused_while_its_job_is_recorded_and_free_once_delivered()
    {
        ServeFile("once.bin", Bytes(100, 1));
        var first = Start("once.bin");

        // No frame has run since the first start, so that job still holds the path. Two jobs on
        // one path would write to the same file.
        Assert.Null(HttpDownload.Instance.DownloadFile(_w.Server.Url("once.bin"), Local("once.bin"), _delivered.Add));
        Assert.Contains(_w.Shell.Lines(LogLevel.Error), line => line.EndsWith(" has be used", StringComparison.Ordinal));
        RunUntilDelivered(1);
        Assert.Same(first, Assert.Single(_delivered));
        Assert.NotNull(Start("once.bin"));
        RunUntilDelivered(2);
    }

    [Fact]
    public void A_cancelled_job_is_never_delivered()
    {
        ServeFile("late.bin", Bytes(100, 1));
        ServeFile("kept.bin", Bytes(100, 2));
        var cancelled = Start("late.bin");
        cancelled.CancelDownload = true;
        var kept = Start("kept.bin");

        RunUntilDelivered(1);
        // The extra frames give the cancelled job time to turn up wrongly before the list is
        // checked.
        _w.Shell.Clock.RunFrames(5);

        Assert.Same(kept, Assert.Single(_delivered));
        Assert.False(cancelled.IsDone);
    }

    /// <summary>
    /// Plain http is accepted for the loopback host, so the last two rows get past the https rule
    /// and reach the path checks. The error for the https row names only the host, which keeps the
    /// query's token out of the log.
    /// </summary>
    [Theory]
    [InlineData("", "x.bin", "url is null")]
    [InlineData("ftp://127.0.0.1/x.bin", "x.bin", "ftp://127.0.0.1/x.bin is not a valid http url")]
    [InlineData("http://example.com/x.bin?token=secret", "x.bin", "\"example.com\" needs https")]
    [InlineData("http://127.0.0.1:1/x.bin", "", "file save path is null")]
    [InlineData("http://127.0.0.1:1/x.bin", "../outside.bin", "is outside the download folder")]
    public void Bad_input_is_refused_with_its_error_and_writes_nothing(string url, string name, string error)
    {
        var path = name.Length == 0 ? "" : Path.Combine(_w.Persistent, "resdownload", name);

        Assert.Null(HttpDownload.Instance.DownloadFile(url, path, _delivered.Add));

        var line = Assert.Single(_w.Shell.Lines(LogLevel.Error));
        Assert.Contains(error, line, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_w.Persistent, "outside.bin")));
    }

    [Theory]
    [InlineData(HttpFault.CloseMidBody)]
    [InlineData(HttpFault.StallBody)]
    public void A_body_cut_on_the_wire_is_resumed_to_the_right_bytes_once_the_fault_is_lifted(HttpFault fault)
    {
        var remote = ServeFile("cut.bin", Bytes(300_000, 9));
        // The fault stays on for every attempt, so the job uses up its retries and is delivered as
        // not done.
        _w.Server.Fault("/cut.bin", fault);

        var failed = Start("cut.bin");
        RunUntilDelivered(1);
        Assert.False(failed.IsDone);

        _w.Server.Fault("/cut.bin", HttpFault.None);
        // How much reached the disk depends on timing, so the test measures it; whatever is there
        // must be a correct beginning of the remote file.
        var kept = File.Exists(Local("cut.bin")) ? new FileInfo(Local("cut.bin")).Length : 0;
        if (kept > 0)
        {
            Assert.Equal(remote[..(int)kept], File.ReadAllBytes(Local("cut.bin")));
        }

        var resumed = Start("cut.bin");
        RunUntilDelivered(2);

        Assert.True(resumed.IsDone);
        // The failed attempts are in the log too, hence Last. With 100,000 bytes kept, for
        // example, the new job asks from 99,990.
        Assert.Equal("bytes=" + Math.Max(0, kept - 10) + "-", RequestsFor("cut.bin").Last().Header("Range"));
        Assert.Equal(remote, File.ReadAllBytes(Local("cut.bin")));
    }

    [Fact]
    public void Wrong_bytes_over_a_partial_file_fail_the_overlap_and_leave_a_fresh_download_right()
    {
        var remote = ServeFile("wrong.bin", Bytes(5000, 4));
        PlaceLocal("wrong.bin", remote[..2000]);
        _w.Server.Fault("/wrong.bin", HttpFault.WrongBytes);

        var failed = Start("wrong.bin");
        // A retry may write a new file soon after the deletion, between two looks at the disk, so
        // a delivery ends the wait as well.
        _w.RunUntil(() => !File.Exists(Local("wrong.bin")) || _delivered.Count > 0);
        Assert.Contains(_w.Shell.Lines(LogLevel.Error), line => line.Contains("is not same as the local file:", StringComparison.Ordinal));
        RunUntilDelivered(1);

        _w.Server.Fault("/wrong.bin", HttpFault.None);
        // An attempt from byte 0 has no overlap to compare and may have saved wrong bytes, so the
        // path is cleared before the fresh download.
        File.Delete(Local("wrong.bin"));
        var fresh = Start("wrong.bin");
        RunUntilDelivered(2);

        Assert.True(fresh.IsDone);
        Assert.Equal(remote, File.ReadAllBytes(Local("wrong.bin")));
        Assert.NotNull(failed);
    }
}
