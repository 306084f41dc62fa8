/*
 * Follows picture records from request to texture, cache file or retry, against a local portrait
 * role whose picture, digest, delay and review state the tests choose. Loading a picture leaves
 * its record at UnLoad; a frame step starts the request, and the answer sets the record to Loaded
 * or back to UnLoad with a retry time. Timed waits are stepped with Seconds, while PumpUntil waits
 * for answers that arrive over HTTP. The count of running requests is static, so a finished or
 * refused download has to bring it back to zero. The review check of the own picture uses the same
 * role through its own request.
 */
using Client.Core.Messenger;
using Client.Social;
using Client.Tests.Shell;
using Engine.Diagnostics;
using Engine.Rendering;
using LocalServer.Http;
using LocalServer.Roles;
using PlayerRecord = Client.Player.Player;

namespace Client.Tests.Social;

/// <summary>The picture records' downloads on the manual clock against the local server's portrait role.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class HeadPortraitDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// The sizes differ, 4 by 3 against 2 by 2, so a test can tell from a widget's texture which
    /// picture it got.
    /// </summary>
    private static readonly byte[] _red = PortraitWorld.Png(4, 3, new Color(200, 10, 10));
    private static readonly byte[] _blue = PortraitWorld.Png(2, 2, new Color(10, 10, 200));

    private PortraitWorld _w = null!;

    private HeadPortraitMgr Manager => _w.Manager;

    public async Task InitializeAsync() => _w = await PortraitWorld.StartAsync();

    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Fact]
    public void A_shown_picture_goes_from_none_through_loading_to_loaded_and_is_cached_and_shared_by_its_widgets()
    {
        _w.Role.SetPicture("p1", _red);
        var first = _w.Widget();
        var second = _w.Widget();
        var states = new List<ePortraitLoadState>();
        var completed = 0;
        Manager.LoadHeadPortrait("p1", 1, first, () => completed++);
        // Loading alone sends nothing: the state is still UnLoad here and turns to Loading with
        // the frame step. The second widget joins in between, so one download serves both.
        states.Add(_w.Info("p1").mLoadState);
        Manager.LoadHeadPortrait("p1", 1, second, null);
        _w.Frames(1);
        states.Add(_w.Info("p1").mLoadState);
        _w.PumpUntil(() => _w.Info("p1").mLoadState == ePortraitLoadState.Loaded, "the picture");
        states.Add(_w.Info("p1").mLoadState);

        Assert.Equal([ePortraitLoadState.UnLoad, ePortraitLoadState.Loading, ePortraitLoadState.Loaded], states);
        Assert.Same(first.MainTexture, second.MainTexture);
        Assert.Equal((4, 3), (first.MainTexture!.Width, first.MainTexture.Height));
        Assert.Equal(1, completed);
        Assert.Equal(_red, File.ReadAllBytes(_w.CachePath("p1")));
        var query = Assert.Single(_w.Role.ReceivedFor("download")).Query;
        // The role sees the decoded values: self is 0 because p1 is not the own portrait, and md5
        // is empty because no picture was held yet. The raw query below shows the space sent as
        // %20.
        Assert.Equal(("p1", "0", string.Empty, "tester one"), (query["uuid"], query["self"], query["md5"], query["requester"]));
        Assert.Contains("&requester=tester%20one&", Assert.Single(_w.Http.Requests).Query, StringComparison.Ordinal);
        Assert.Equal(0, HeadPortraitMgr.PortraitResInfo.CurRequestNum);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void The_parallel_limit_lets_one_more_download_than_its_value_run(int limit, int inFlight)
    {
        // A download starts while the running count is not above the limit, so limit 0 lets one
        // run and limit 2 lets three.
        Manager.MaxRequestSameTime = limit;
        // The second of delay keeps the started downloads open while the three frames are stepped,
        // so the count can be read at its peak; the waiting ones follow as places come free.
        _w.Role.Delay = TimeSpan.FromSeconds(1);
        for (var i = 0; i < 5; i++)
        {
            _w.Role.SetPicture("p" + i, _red);
            Manager.LoadHeadPortrait("p" + i, 1, _w.Widget(), null);
        }

        _w.Frames(3);

        Assert.Equal(inFlight, HeadPortraitMgr.PortraitResInfo.CurRequestNum);
        Assert.Equal(inFlight, Manager.PortraitInfos.Count(i => i.mLoadState == ePortraitLoadState.Loading));
        _w.PumpUntil(() => Manager.PortraitInfos.All(i => i.mLoadState == ePortraitLoadState.Loaded), "every picture");
        Assert.Equal(0, HeadPortraitMgr.PortraitResInfo.CurRequestNum);
    }

    [Fact]
    public void A_same_image_answer_without_a_texture_reads_the_cached_file_in_the_same_step_and_counts_it()
    {
        _w.Role.SetPicture("p1", _blue);
        _w.Role.ForceSameImage = true;
        // The delay leaves time to write the cache file after the request has gone out. The role
        // then claims the client already has the image although no texture exists, so the file has
        // to supply it.
        _w.Role.Delay = TimeSpan.FromMilliseconds(300);
        var widget = _w.Widget();
        Manager.LoadHeadPortrait("p1", 1, widget, null);
        _w.Frames(1);
        Directory.CreateDirectory(Path.GetDirectoryName(_w.CachePath("p1"))!);
        File.WriteAllBytes(_w.CachePath("p1"), _blue);

        // The wait also ends at Loaded so that it cannot hang, but the next check demands Loading
        // with one request counted: reading the file keeps the download's place until it is done.
        _w.PumpUntil(() => _w.Info("p1").mDownloader?.Url.StartsWith("file:", StringComparison.Ordinal) == true ||
            _w.Info("p1").mLoadState == ePortraitLoadState.Loaded, "the cached file's read");
        Assert.Equal((ePortraitLoadState.Loading, 1), (_w.Info("p1").mLoadState, HeadPortraitMgr.PortraitResInfo.CurRequestNum));
        _w.PumpUntil(() => _w.Info("p1").mLoadState == ePortraitLoadState.Loaded, "the picture");

        Assert.Equal((2, 2), (widget.MainTexture!.Width, widget.MainTexture.Height));
        Assert.Single(_w.Role.ReceivedFor("download"));
        Assert.Equal(0, HeadPortraitMgr.PortraitResInfo.CurRequestNum);
    }

    [Theory]
    [InlineData(PortraitDigestFault.UpperCase, true)]
    [InlineData(PortraitDigestFault.Wrong, false)]
    public void The_digest_header_is_compared_without_regard_to_letter_case(PortraitDigestFault fault, bool saved)
    {
        _w.Role.SetPicture("p1", _red);
        _w.Role.DigestFault = fault;
        Manager.LoadHeadPortrait("p1", 1, _w.Widget(), null);

        // A new record starts at UnLoad, so "not Loading" alone would be true before the request
        // left; the received download shows that the state belongs to an answer.
        _w.PumpUntil(() => _w.Role.ReceivedFor("download").Any() && _w.Info("p1").mLoadState != ePortraitLoadState.Loading, "an answer");

        Assert.Equal(saved ? ePortraitLoadState.Loaded : ePortraitLoadState.UnLoad, _w.Info("p1").mLoadState);
        Assert.Equal(saved, File.Exists(_w.CachePath("p1")));
    }

    /// <summary>
    /// Each row pairs a label with a change to the role. The server error also needs a fault in the
    /// HTTP server, set in the test by its label, because a missing picture alone gives a 404,
    /// which settles the record instead of causing a retry.
    /// </summary>
    public static TheoryData<string, Action<HeadPortraitRole>> BadAnswers => new()
    {
        { "a wrong digest", r => r.DigestFault = PortraitDigestFault.Wrong },
        { "no content type", r => r.OmitContentType = true },
        { "an image body that is not a PNG", r => r.SetPicture("p1", "GIF89a not a png"u8.ToArray()) },
        { "a PNG that declares a huge size", r => r.SetPicture("p1", HugeDeclared()) },
        { "a server error", r => r.RemovePicture("p1") },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_is_retried_every_ten_seconds_while_a_widget_shows_the_picture(string what, Action<HeadPortraitRole> spoil)
    {
        _w.Role.SetPicture("p1", _red);
        // Runs after the good picture is set, so a row may replace or remove that picture.
        spoil(_w.Role);
        if (what == "a server error")
        {
            _w.Http.Fault(_w.Role.BasePath + "download", HttpFault.ServerError);
        }

        var widget = _w.Widget();
        Manager.LoadHeadPortrait("p1", 1, widget, null);
        _w.PumpUntil(() => _w.Info("p1").mLoadState == ePortraitLoadState.UnLoad && Downloads == 1, "the first answer");
        // The retry time lies ten seconds after the answer was handled; the range allows for the
        // little time that passes until it is read. Nine seconds then bring no request, and eleven
        // do.
        Assert.InRange(_w.Info("p1").mWaitRetryTime - _w.RealTime, 9.9, 10.0);

        _w.Seconds(1f, 9);
        Assert.Equal(1, Downloads);
        _w.Seconds(1f, 2);
        _w.PumpUntil(() => Downloads == 2, "the retry");
        Assert.Null(widget.MainTexture);
    }

    [Theory]
    [InlineData("p1", true)]
    [InlineData(PortraitWorld.SelfGuid, false)]
    public void No_picture_shows_the_default_deletes_the_cache_file_and_ends_only_the_own_review(string portraitId, bool stillAuditing)
    {
        Manager.IsMyHeadPortraitAuditing = true;
        Directory.CreateDirectory(Path.GetDirectoryName(_w.CachePath(portraitId))!);
        // The file exists before the load and the service is asked nevertheless, as the wait below
        // requires a received download.
        File.WriteAllBytes(_w.CachePath(portraitId), _red);
        var widget = _w.Widget();
        Manager.LoadHeadPortrait(portraitId, 1, widget, null);

        // Loaded here means settled, not shown: the widget has no texture. The file is removed for
        // both portraits, but the review ends just for the own GUID.
        _w.PumpUntil(() => _w.Info(portraitId).mLoadState == ePortraitLoadState.Loaded && _w.Role.ReceivedFor("download").Any(), "the 404");

        Assert.Null(widget.MainTexture);
        Assert.False(File.Exists(_w.CachePath(portraitId)));
        Assert.Equal(stillAuditing, Manager.IsMyHeadPortraitAuditing);
        Assert.Contains("download not find portrait:" + portraitId, _w.World.Lines(LogLevel.Info));
    }

    [Fact]
    public void Another_error_that_mentions_404_keeps_the_cache_file_and_the_review()
    {
        Manager.IsMyHeadPortraitAuditing = true;
        // The port number puts "404" into the error text without a 404 answer, so a check that
        // searched the text would wrongly delete the file and end the review.
        Manager.HeadPortraitUrl = "http://127.0.0.1:404/web/headportrait/";
        Directory.CreateDirectory(Path.GetDirectoryName(_w.CachePath(PortraitWorld.SelfGuid))!);
        File.WriteAllBytes(_w.CachePath(PortraitWorld.SelfGuid), _red);
        Manager.LoadHeadPortrait(PortraitWorld.SelfGuid, 1, _w.Widget(), null);

        // Starts the request first; the initial state is UnLoad too and would satisfy the wait at
        // once.
        _w.Frames(1);
        _w.PumpUntil(() => _w.Info(PortraitWorld.SelfGuid).mLoadState == ePortraitLoadState.UnLoad, "the error");

        Assert.True(File.Exists(_w.CachePath(PortraitWorld.SelfGuid)));
        Assert.True(Manager.IsMyHeadPortraitAuditing);
        Assert.Contains(_w.World.Lines(LogLevel.Warning), l => l.StartsWith("download portrait:" + PortraitWorld.SelfGuid + " error:", StringComparison.Ordinal) && l.Contains("404", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_nothing_shows_is_released_after_more_than_sixty_seconds_and_read_from_its_file_when_shown_again()
    {
        _w.Role.SetPicture("p1", _red);
        var context = Manager.LoadHeadPortrait("p1", 1, _w.Widget(), null);
        _w.PumpUntil(() => _w.Info("p1").mLoadState == ePortraitLoadState.Loaded, "the picture");
        context.Release();

        // The picture survives 62 seconds without a context and is gone after 74. Its record
        // stays, with state None and no forced download, so the next load reads the file and the
        // service sees no second request.
        _w.Seconds(1f, 62);
        Assert.Equal(ePortraitLoadState.Loaded, _w.Info("p1").mLoadState);
        _w.Seconds(1f, 12);
        var info = _w.Info("p1");
        Assert.Equal((ePortraitLoadState.None, false), (info.mLoadState, info.mForceDownload));
        Assert.Null(info.mPortraitTex);

        var widget = _w.Widget();
        Manager.LoadHeadPortrait("p1", 1, widget, null);
        _w.PumpUntil(() => _w.Info("p1").mLoadState == ePortraitLoadState.Loaded, "the file");
        Assert.NotNull(widget.MainTexture);
        Assert.Single(_w.Role.ReceivedFor("download"));
    }

    [Fact]
    public void A_cached_file_that_does_not_decode_is_asked_of_the_service_on_the_next_try()
    {
        _w.Role.SetPicture("p1", _red);
        var context = Manager.LoadHeadPortrait("p1", 1, _w.Widget(), null);
        _w.PumpUntil(() => _w.Info("p1").mLoadState == ePortraitLoadState.Loaded, "the picture");
        context.Release();
        // Long enough for the unused texture to be dropped, so the next load has to read the file
        // that is now spoiled.
        _w.Seconds(1f, 74);
        File.WriteAllBytes(_w.CachePath("p1"), "spoiled"u8.ToArray());
        var widget = _w.Widget();

        Manager.LoadHeadPortrait("p1", 1, widget, null);
        // The flag tells a failed read from a load that has not begun. It sends the next try to
        // the service once the ten-second wait is over, and that download replaces the spoiled
        // file.
        _w.PumpUntil(() => _w.Info("p1").mLoadState == ePortraitLoadState.UnLoad && _w.Info("p1").mForceDownload, "the failed read");
        _w.Seconds(1f, 11);
        _w.PumpUntil(() => _w.Info("p1").mLoadState == ePortraitLoadState.Loaded, "the service's picture");

        Assert.Equal(2, Downloads);
        Assert.Equal(_red, File.ReadAllBytes(_w.CachePath("p1")));
        Assert.NotNull(widget.MainTexture);
    }

    [Fact]
    public void The_first_review_check_follows_twenty_seconds_after_the_attach_end_and_then_every_three_hundred()
    {
        // The login status has to be in place before the attach-end broadcast that starts the
        // review.
        using var login = new LoginEnded();
        _w.Role.SetPicture(PortraitWorld.SelfGuid, _red, audit: "1");
        Messenger.Broadcast(MessengerKeyDefine.Key_PlayerAttachEnd);
        Assert.True(Manager.IsMyHeadPortraitAuditing);

        // Nineteen seconds bring no check and 21 bring the first, on either side of the
        // twenty-second wait.
        _w.Seconds(1f, 19);
        Assert.Empty(_w.Role.ReceivedFor("checkaudit"));
        _w.Seconds(1f, 2);
        _w.PumpUntil(() => _w.Role.ReceivedFor("checkaudit").Count() == 1, "the first check");

        // Its answer brings the picture with its review state, which also restarts the check clock.
        _w.PumpUntil(() => File.Exists(_w.CachePath(PortraitWorld.SelfGuid)), "the first check's answer");
        // Counted from the first answer, 29 steps of ten seconds make 290, short of the interval,
        // and two more make 310, past it.
        _w.Seconds(10f, 29);
        _w.Frames(2);
        Assert.Single(_w.Role.ReceivedFor("checkaudit"));
        _w.Seconds(10f, 2);
        _w.PumpUntil(() => _w.Role.ReceivedFor("checkaudit").Count() == 2, "the second check");
        Assert.Equal(PortraitWorld.SelfGuid.ToLowerInvariant(), _w.Role.ReceivedFor("checkaudit").First().Query["uuid"]);
        // By the second check the picture is held, so its digest goes along; the role's audit
        // value "1" keeps the review open.
        Assert.Equal(HeadPortraitRole.Md5Hex(_red), _w.Role.ReceivedFor("checkaudit").Last().Query["md5"]);
        Assert.True(Manager.IsMyHeadPortraitAuditing);
    }

    [Fact]
    public void A_review_answer_with_a_new_picture_replaces_the_own_picture_and_ends_the_review()
    {
        using var login = new LoginEnded();
        Manager.UpdatePortraitData(PortraitWorld.SelfRoleId.ToString(System.Globalization.CultureInfo.InvariantCulture), PortraitWorld.SelfRoleId, PortraitWorld.SelfGuid, 1, 1);
        _w.Role.SetPicture(PortraitWorld.SelfGuid, _red);
        var widget = _w.Widget();
        Manager.LoadHeadPortrait(PortraitWorld.SelfGuid, 1, widget, null);
        _w.PumpUntil(() => widget.MainTexture is not null, "the own picture");
        Messenger.Broadcast(MessengerKeyDefine.Key_PlayerAttachEnd);
        // The role changes its picture after the red one is shown, so blue can reach the widget
        // through the review check alone. Audit "0" ends the review, and the 2 by 2 size and the
        // file's bytes prove the replacement.
        _w.Role.SetPicture(PortraitWorld.SelfGuid, _blue, audit: "0");

        _w.Seconds(1f, 21);
        _w.PumpUntil(() => !Manager.IsMyHeadPortraitAuditing, "the review's end");

        Assert.Equal((2, 2), (widget.MainTexture!.Width, widget.MainTexture.Height));
        Assert.Equal(_blue, File.ReadAllBytes(_w.CachePath(PortraitWorld.SelfGuid)));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/", "not an http or https address")]
    [InlineData("relative/", "not an http or https address")]
    [InlineData("http://portraits.example.invalid/", "Plain http is sent only to a loopback host")]
    public void An_address_that_is_not_allowed_is_refused_with_a_log_line_and_sends_nothing(string baseUrl, string logged)
    {
        Manager.HeadPortraitUrl = baseUrl;
        Manager.LoadHeadPortrait("p1", 1, _w.Widget(), null);
        var done = false;
        // The upload must pass the same address check: a refusal calls the completion function
        // with false, which sets done. The http row fails for its host, the other two for their
        // scheme.
        Manager.UploadPhoto(new HeadPortraitUploadData { Bytes = [1], FileName = "a.png", UploadCompleteFunc = (ok, _) => done = !ok });

        _w.Frames(3);

        Assert.Equal((ePortraitLoadState.UnLoad, 0), (_w.Info("p1").mLoadState, HeadPortraitMgr.PortraitResInfo.CurRequestNum));
        Assert.True(done);
        Assert.Empty(_w.Http.Requests);
        Assert.Contains(_w.World.Lines(LogLevel.Error), l => l.Contains(logged, StringComparison.Ordinal));
    }

    // A real 1 x 1 PNG whose header claims 30000 x 30000 pixels.
    private static byte[] HugeDeclared()
    {
        // A PNG has an 8-byte signature, then 4 bytes of length and 4 of chunk type, so width sits
        // at offset 16 and height at 20, big-endian. At four bytes a pixel the claimed size would
        // need 3.6 billion bytes.
        var png = PortraitWorld.Png(1, 1, Color.White);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 30000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 30000);
        return png;
    }

    /// <summary>
    /// Counted at the HTTP server and not at the role, so a request answered by an injected fault
    /// counts as well.
    /// </summary>
    private int Downloads => _w.Http.Requests.Count(r => r.Path.EndsWith("/download", StringComparison.Ordinal));

    /// <summary>Stands for a client root whose login has ended.</summary>
    private sealed class LoginEnded : Client.Core.Session.ISessionStatus, IDisposable
    {
        /// <summary>
        /// The field initializer runs before the constructor body, so it holds the earlier status
        /// before this object takes its place; Dispose, reached through using, puts it back.
        /// </summary>
        private readonly Client.Core.Session.ISessionStatus? _old = Client.Core.Session.ShellAccess.Status;

        public LoginEnded() => Client.Core.Session.ShellAccess.Status = this;

        public bool IsLoginEnd => true;

        public bool IsReconnecting => false;

        public ulong TargetFramerate => 18;

        public Engine.Loop.Routine? StartRoutine(System.Collections.IEnumerator routine, Action whenRootDestroyed) =>
            throw new NotSupportedException("the portrait tests run no routine on the client root");

        public void Dispose() => Client.Core.Session.ShellAccess.Status = _old;
    }
}
