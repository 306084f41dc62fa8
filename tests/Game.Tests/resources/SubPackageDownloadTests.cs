/*
 * Exercises the sub-package download thread: its step size, retries, queue order, events and
 * shutdown. A test usually has the world serve bundles and feed their list lines to the proxy
 * through Read, then starts a single file by name or a walk up to a level. The download thread and
 * server work in real time while the proxy's waits are counted in frames of 0.02 seconds, so tests
 * combine RunUntil, Frames and Thread.Sleep. Results are read from the entries' flags, the files
 * in respath, the server's requests and the recorded events.
 */
using Client.Core.Messenger;
using Client.Player;
using Client.Resources;
using Engine.Diagnostics;
using LocalServer.Http;
using static Client.Tests.Resources.SubPackageWorld;

namespace Client.Tests.Resources;

/// <summary>The sub-package download thread against the local server's static folder, and its main-thread side.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class SubPackageDownloadTests : IAsyncLifetime
{
    private const string Over = MessengerKeyDefine.Key_SubPackageDownloadOver;
    private const string VerifyOver = MessengerKeyDefine.Key_SubPackageVerifyOver;

    private SubPackageWorld _w = null!;

    public async Task InitializeAsync() => _w = await StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>
    /// The entry has to be in the list already, so call this after Read; an unknown name gives null
    /// despite the "!".
    /// </summary>
    private SubPackage Entry(string name) => _w.Proxy.GetSubPackage(_w.Name(name))!;

    private string ServedPath(string name) => "/subpackage/1010000/" + _w.Name(name);

    /// <summary>
    /// The last row is a fiftieth of the limit in integers: 1,048,576 / 50 = 20,971. A fiftieth of
    /// 1000 is 20, which is raised to 1024; a fiftieth of 8,000,000 is 160,000, which is held at
    /// 102,400. A limit of 0 gives that same upper bound.
    /// </summary>
    [Theory]
    // limit -> step size
    [InlineData(0, 102400)]
    [InlineData(1000, 1024)]
    [InlineData(8000000, 102400)]
    [InlineData(1_048_576, 20971)]
    public void The_limit_sets_the_bytes_of_one_step_and_no_step_reads_more(int limit, int unit)
    {
        // At 1024 bytes a step, 12,000 bytes need at least 12 steps, where 400,000 would need 391.
        var content = Bytes(limit == 1000 ? 12_000 : 400_000, 3);
        _w.Read(_w.Serve(_w.Name("s.abpack"), content, 1));

        _w.Proxy.SetDownloadSpeed(limit);
        _w.Proxy.DownloadFile(_w.Name("s.abpack"), null, null);
        _w.RunUntil(() => Entry("s.abpack").HasVerification, "the download");

        Assert.Equal(unit, _w.Proxy.UnitSpeed);
        Assert.All(_w.Proxy.StepBytes, bytes => Assert.InRange(bytes, 0, unit));
        Assert.Equal(content, File.ReadAllBytes(_w.InRespath(_w.Name("s.abpack"))));
        Assert.Equal(content.Length, _w.Proxy.TotalDownloadBytes);
        Assert.Equal(content.Length, _w.Proxy.NeedDownloadBytes);
    }

    /// <summary>
    /// Dividing first drops the remainder: 51,200 / 1000 = 51, times 1000 = 51,000, and 999 bytes
    /// give 0. A cycle of 0 or less gives the 5000 bytes back instead of dividing by it.
    /// </summary>
    [Theory]
    // bytes in the ring, cycle milliseconds -> bytes per second, the division first
    [InlineData(51200, 1000, 51000)]
    [InlineData(999, 1000, 0)]
    [InlineData(1999, 1000, 1000)]
    [InlineData(5000, 0, 5000)]
    [InlineData(5000, -4, 5000)]
    [InlineData(3_000_000, 1500, 2_000_000)]
    public void The_speed_is_the_rings_sum_over_the_cycle_in_integers(int bytes, long cycle, long speed)
    {
        var ring = new int[50];
        ring[7] = bytes;

        Assert.Equal(speed, SubPackageDownloadProxy.SpeedOf(ring, cycle));
    }

    [Fact]
    public void A_file_with_the_wrong_md5_gets_three_attempts_is_set_aside_and_ten_seconds_later_three_more()
    {
        // The MD5 is well formed but does not belong to these bytes, so each complete download
        // still fails its check.
        _w.Read(_w.Serve(_w.Name("bad.abpack"), Bytes(3000, 1), 1, md5: new string('f', 32)));
        var old = Bytes(100, 8);
        _w.Place(_w.Name("bad.abpack"), old);

        _w.Proxy.DownloadFile(_w.Name("bad.abpack"), null, null);
        _w.RunUntil(() => _w.Requests(_w.Name("bad.abpack")).Count() == 3, "three attempts");
        // The sleep gives the download thread real time for a fourth request, and 400 frames are 8
        // seconds of game time, still short of the ten.
        Thread.Sleep(300);
        _w.Frames(400);
        Assert.Equal(3, _w.Requests(_w.Name("bad.abpack")).Count());

        // These 150 frames bring the game time to at least 11 seconds, past the wait.
        _w.Frames(150);
        _w.RunUntil(() => _w.Requests(_w.Name("bad.abpack")).Count() == 6, "three more attempts");

        Assert.Contains(_w.Hot.Shell.Lines(LogLevel.Error), l => l == $"The md5 for {_w.InRespath(_w.Name("bad.abpack"))} is not equal");
        Assert.Equal(old, File.ReadAllBytes(_w.InRespath(_w.Name("bad.abpack"))));
        Assert.False(Entry("bad.abpack").HasVerification);
    }

    [Fact]
    public void A_file_already_on_disk_completes_at_the_next_fixed_step_and_the_last_one_ends_the_download()
    {
        var content = Bytes(700, 2);
        _w.Place(_w.Name("here.abpack"), content);
        // Line, unlike Serve, puts no file on the server, so the bundle can come from nowhere but
        // the disk.
        _w.Read(SubPackageWorld.Line(_w.Name("here.abpack"), content, 1));
        object[]? called = null;

        _w.Proxy.DownloadFile(_w.Name("here.abpack"), values => called = values, ["v"]);
        // The callback does not run inside DownloadFile, even when the file is already there; the
        // next frame brings it.
        Assert.Null(called);
        _w.Frames(1);

        Assert.Equal(["v"], called);
        Assert.Equal([Over], _w.Bus.Events);
        Assert.Empty(_w.Requests(_w.Name("here.abpack")));
        Assert.False(SubPackageDownloadProxy.IsDownloading);
    }

    /// <summary>
    /// With entries at levels 1 and 7, level 7 takes both and meets nothing above it, level 3 takes
    /// one and stops at the other, and level 0 takes none.
    /// </summary>
    [Theory]
    // walk level -> files queued, whether the walk met an entry above it
    [InlineData(7, 2, false)]
    [InlineData(3, 1, true)]
    [InlineData(0, 0, true)]
    public void A_level_walk_queues_what_is_missing_up_to_its_level(int level, int queued, bool verifyOver)
    {
        _w.Read(_w.Serve(_w.Name("one.abpack"), Bytes(100, 1), 1), _w.Serve(_w.Name("seven.abpack"), Bytes(100, 2), 7));

        _w.Proxy.StartDownloadFile(level);
        // For level 0 this holds at once, so the two frames after it are what give the events time
        // to arrive.
        _w.RunUntil(() => _w.Proxy.PackageList.Count(e => e.HasVerification) == queued, "the walk's downloads");
        _w.Frames(2);

        Assert.Equal(verifyOver, _w.Bus.Events.Contains(VerifyOver));
        Assert.Equal(queued > 0, _w.Bus.Events.Contains(Over));
    }

    [Fact]
    public void A_level_up_walks_to_the_players_level()
    {
        // The player is shared static state, so its level is put back in the finally block even
        // when an assertion fails.
        var saved = Client.Player.Player.me.Level;
        Client.Player.Player.me.Level = 3;
        try
        {
            _w.Read(
                _w.Serve(_w.Name("one.abpack"), Bytes(100, 1), 1),
                _w.Serve(_w.Name("three.abpack"), Bytes(100, 2), 3),
                _w.Serve(_w.Name("five.abpack"), Bytes(100, 3), 5));

            Messenger.Broadcast(MessengerKeyDefine.Key_PlayerLevelUp);
            _w.RunUntil(() => _w.Bus.Events.Contains(Over), "the walk's downloads");

            Assert.Equal([true, true, false], new[] { "one.abpack", "three.abpack", "five.abpack" }.Select(n => Entry(n).HasVerification));
        }
        finally
        {
            Client.Player.Player.me.Level = saved;
        }
    }

    [Fact]
    public void A_bundle_asked_for_by_name_moves_to_the_front_and_keeps_its_first_callback()
    {
        _w.Read(
            _w.Serve(_w.Name("a.abpack"), Bytes(8000, 1), 1),
            _w.Serve(_w.Name("b.abpack"), Bytes(8000, 2), 1),
            _w.Serve(_w.Name("c.abpack"), Bytes(8000, 3), 1));
        // A step becomes 1024 bytes, so each 8000-byte file takes at least 8 steps and the first
        // is still under way when the third is asked for.
        _w.Proxy.SetDownloadSpeed(1000);
        var calls = new List<string>();

        _w.Proxy.StartDownloadFile(1);
        _w.RunUntil(() => _w.Requests(_w.Name("a.abpack")).Any(), "the first file in flight");
        _w.Proxy.DownloadFile(_w.Name("c.abpack"), _ => calls.Add("first"), []);
        _w.Proxy.DownloadFile(_w.Name("c.abpack"), _ => calls.Add("second"), []);
        _w.RunUntil(() => _w.Bus.Events.Contains(Over), "the downloads");

        // The requests arrive in download order, and c overtakes b but does not interrupt a.
        Assert.Equal(["a.abpack", "c.abpack", "b.abpack"],
            _w.Hot.Server.Requests.Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..]));
        Assert.Equal(["first"], calls);
        Assert.Equal(MessengerKeyDefine.Key_SubPackageDownloadBegin, _w.Bus.Events[0]);
        // The place of the verify event among the others is left open, so it is filtered out
        // before the last event is read.
        Assert.Equal(Over, _w.Bus.Events.Where(e => e != VerifyOver).Last());
    }

    [Theory]
    [InlineData(HttpFault.CloseMidBody)]
    [InlineData(HttpFault.StallBody)]
    [InlineData(HttpFault.WrongBytes)]
    [InlineData(HttpFault.ServerError)]
    public void A_fault_on_the_wire_leaves_the_bundle_in_use_and_the_next_attempt_brings_the_right_bytes(HttpFault fault)
    {
        // A stalled body ends by time-out, so short limits keep three attempts brief. The limits
        // are static, and the world restores them when disposed.
        _w.ShortTimeOuts(500);
        var content = Bytes(200_000, 5);
        _w.Read(_w.Serve(_w.Name("f.abpack"), content, 1));
        var old = Bytes(1000, 6);
        _w.Place(_w.Name("f.abpack"), old);
        _w.Hot.Server.Fault(ServedPath("f.abpack"), fault);

        _w.Proxy.DownloadFile(_w.Name("f.abpack"), null, null);
        _w.RunUntil(() => _w.Requests(_w.Name("f.abpack")).Count() == 3, "three failed attempts");
        // The third request has been seen but may not have failed yet; a stalled one needs its 500
        // ms time-out to pass first.
        Thread.Sleep(fault == HttpFault.StallBody ? 1500 : 300);
        Assert.Equal(old, File.ReadAllBytes(_w.InRespath(_w.Name("f.abpack"))));

        _w.Hot.Server.Fault(ServedPath("f.abpack"), HttpFault.None);
        // 600 frames are 12 seconds, which takes the file past the ten seconds it is set aside
        // after three failures.
        _w.Frames(600);
        _w.RunUntil(() => Entry("f.abpack").HasVerification, "the download after the fault");

        Assert.Equal(content, File.ReadAllBytes(_w.InRespath(_w.Name("f.abpack"))));
        Assert.Empty(Directory.EnumerateFiles(_w.Hot.Persistent, "*.download", SearchOption.AllDirectories));
    }

    [Fact]
    public void Leaving_the_thread_empties_the_waiting_list_and_the_map()
    {
        _w.Read(_w.Serve(_w.Name("x.abpack"), Bytes(30_000, 1), 1), _w.Serve(_w.Name("y.abpack"), Bytes(30_000, 2), 1));
        // At 1024 bytes a step, 30,000 bytes take at least 30 steps, so Close comes while x is in
        // flight and y still waits.
        _w.Proxy.SetDownloadSpeed(1000);
        _w.Proxy.StartDownloadFile(1);
        _w.RunUntil(() => _w.Requests(_w.Name("x.abpack")).Any(), "the first request");

        _w.Proxy.Close();
        _w.RunUntil(() => !SubPackageDownloadProxy.IsDownloading, "the thread's end");

        Assert.Empty(_w.Requests(_w.Name("y.abpack")));
        // The list outlives the thread: y is still claimed as a listed name, with an empty path
        // because it was not verified.
        Assert.True(_w.Proxy.GetSubpackagePathAndVerify(_w.Name("y.abpack"), out var path));
        Assert.Equal("", path);
    }

    [Fact]
    public void A_plain_http_address_to_another_host_is_refused_before_any_request()
    {
        _w.Hot.Manager.RemoteUrl = "http://updates.example/";
        _w.Read(_w.Serve(_w.Name("r.abpack"), Bytes(100, 1), 1));

        _w.Proxy.DownloadFile(_w.Name("r.abpack"), null, null);
        _w.RunUntil(() => _w.Hot.Shell.Lines(LogLevel.Error).Any(l => l.Contains("\"updates.example\" needs https", StringComparison.Ordinal)), "the refusal");

        Assert.Empty(_w.Hot.Server.Requests);
    }
}
