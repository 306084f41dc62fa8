/*
 * Drives the hot update through a HotUpdateWorld: each test writes a packaged version, a patch
 * list and the files a local HTTP server hands out, then starts the update with Check and runs
 * frames until it ends. The outcome is read from what the world recorded: states, errors, sizes
 * asked for confirmation, requests and log entries, plus the files on disk. Server routes, faults
 * and files already on the device have to be in place before Check. The managers involved are
 * process-wide instances, so the class belongs to the lockstep collection.
 */
using Client.Resources;
using Engine.Diagnostics;
using LocalServer.Http;
using Updater;
using static Client.Tests.Resources.HotUpdateWorld;

namespace Client.Tests.Resources;

/// <summary>The hot update against the local server: what it downloads, what it resolves, and how it fails.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class ResUpdateMgrTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xunit awaits that before each test and builds a new
    /// instance per test, so no world is carried over.
    /// </summary>
    private HotUpdateWorld _w = null!;

    /// <summary>
    /// Packaged version 3 is the baseline for the whole class: a list entry counts as newer only
    /// from version 4 on.
    /// </summary>
    public async Task InitializeAsync() => _w = await StartAsync(packagedVersion: 3);

    public async Task DisposeAsync() => await _w.DisposeAsync();

    /// <summary>
    /// A title line without entries leaves nothing to download, so the state goes from
    /// CheckUpdateList to Finished with no DownloadRes between, and the player is never asked. The
    /// recompressor must still be left with its callback set and marked finished.
    /// </summary>
    [Fact]
    public void A_list_with_only_its_title_finishes_without_asking()
    {
        _w.WriteList(Title(4));

        _w.Check();
        _w.RunToEnd();

        Assert.Equal([enUpdateState.LoadOrgVersion, enUpdateState.LoadRemoteVersion, enUpdateState.CheckUpdateList, enUpdateState.Finished], _w.StateNames);
        Assert.Empty(_w.Asked);
        Assert.Equal((3, 4), (_w.Manager.OrgVersion, _w.Manager.RemoteVersion));
        Assert.Equal(_w.Manager.OnAssetBundleRecompress, AssetBundleRecompressMgr.CompleteFunc);
        Assert.Equal(ThreadPriority.Normal, AssetBundleRecompressMgr.CompleteThreadPriority);
        Assert.True(AssetBundleRecompressMgr.IsRecompressFinished);
    }

    [Fact]
    public void With_recompression_off_downloads_go_straight_to_their_place_and_the_recompressor_stays_idle()
    {
        // Parsing alone is enough here: the paths come from the entry and the recompression
        // switch, so nothing is served and no update is run.
        var entry = ResInfo.Parse(string.Join('\t', _w.Name("r.abpack"), new string('0', 32), "1", "4"))!;

        Assert.False(entry.IsRecompressed);
        Assert.Equal(entry.ResPath, entry.ResDownloadPath);
        Assert.False(AssetBundleRecompressMgr.Instance.Enabled);
    }

    /// <summary>
    /// Packaged version is 3. The entry at version 3 is skipped; the one at 4 is newer, but its
    /// bytes are already in place with the right digest, so it is resolved without a download; the
    /// two at 5 are fetched.
    /// </summary>
    [Fact]
    public void Only_newer_entries_not_on_the_device_are_counted_downloaded_and_all_newer_ones_resolved()
    {
        var (same, present, main, big) = (_w.Name("same.abpack"), _w.Name("present.abpack"), _w.Name("main.abpack"), _w.Name("big.abpack"));
        var presentBytes = Bytes(700, 1);
        _w.Place(present, presentBytes);
        _w.WriteList(
            Title(5),
            _w.Serve(5, same, Bytes(10, 2), 3),
            _w.Serve(5, present, presentBytes, 4),
            _w.Serve(5, main, Bytes(1 << 20, 3), 5),
            _w.Serve(5, big, Bytes(4 << 20, 4), 5));

        _w.Check();
        _w.RunToEnd();

        Assert.Empty(_w.Errors);
        // Only the two missing files count: 1 MiB + 4 MiB = 5 << 20 = 5242880 bytes. The 700 bytes
        // already on the device are left out.
        Assert.Equal([5L << 20], _w.Asked);
        Assert.Equal(["/patch/5/" + main, "/patch/5/" + big], _w.FileRequests);
        // The progress text is name, bytes done, bytes in total. After the first file that is
        // 1048576 of 5242880, and after the second both numbers are equal, in the state just
        // before the last one.
        Assert.Contains((enUpdateState.DownloadRes, $"{main},1048576,5242880"), _w.States);
        Assert.Equal((enUpdateState.DownloadRes, $"{big},5242880,5242880"), _w.States[^2]);
        // An entry that is not newer is not kept at all, so the update manager does not claim its
        // name and gives an empty path.
        Assert.False(_w.Manager.TryGetValue(same, out var samePath));
        Assert.Equal("", samePath);
        Assert.Null(_w.Manager.GetResInfo(same));
        foreach (var name in new[] { present, main, big })
        {
            Assert.True(ResourcePath.TryGetResPath(name, out var path));
            Assert.Equal(_w.InRespath(name), path);
        }

        Assert.Equal(Bytes(1 << 20, 3), File.ReadAllBytes(_w.InRespath(main)));
        Assert.Empty(Directory.GetFiles(_w.Persistent, "*" + ResUpdateMgr.DownloadingSuffix, SearchOption.AllDirectories));
    }

    /// <summary>
    /// A file whose digest does not match is no immediate error: it is queued for one more pass
    /// after the rest of the list. Only what is still wrong after that pass is reported, as a count
    /// instead of an address.
    /// </summary>
    [Fact]
    public void Two_wrong_files_get_a_second_pass_and_the_one_still_wrong_is_reported_by_count()
    {
        var (fixedLater, alwaysWrong, good) = (_w.Name("fixed.abpack"), _w.Name("wrong.abpack"), _w.Name("good.abpack"));
        var right = Bytes(3000, 5);
        var fixedLine = _w.Serve(6, fixedLater, right, 6);
        var served = 0;
        // This replaces the route that Serve set up, while the list line keeps the digest of the
        // right bytes. The first answer has the same length of 3000 bytes, so only the digest can
        // expose it. The counter is interlocked because the server's handler does not run on the
        // test's own flow.
        _w.Server.Route("/patch/6/" + fixedLater, async context =>
        {
            var body = Interlocked.Increment(ref served) == 1 ? Bytes(3000, 6) : right;
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        });
        // Called only to register the route; the returned line is dropped, and the line written
        // below carries a digest the served bytes do not have, so every attempt fails.
        _w.Serve(6, alwaysWrong, Bytes(100, 7), 6);
        var wrongLine = string.Join('\t', alwaysWrong, new string('0', 32), "100", "6");
        _w.WriteList(Title(6), fixedLine, wrongLine, _w.Serve(6, good, Bytes(50, 8), 6));
        var log = _w.Shell.Log;

        _w.Check();
        _w.RunToEnd();

        Assert.Equal([(enUpdateErrCode.DownLoadError, "1")], _w.Errors);
        // List order first, then the two failed files again in the same order. The good file is
        // not fetched twice.
        Assert.Equal(["/patch/6/" + fixedLater, "/patch/6/" + alwaysWrong, "/patch/6/" + good, "/patch/6/" + fixedLater, "/patch/6/" + alwaysWrong], _w.FileRequests);
        Assert.DoesNotContain(_w.States, s => s.State == enUpdateState.Finished);
        Assert.Equal(right, File.ReadAllBytes(_w.InRespath(fixedLater)));
        Assert.False(File.Exists(_w.InRespath(alwaysWrong)));
        // Two warnings come from the first pass and one from the second, where only one file is
        // still wrong.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.EndsWith("md5 error, should retry", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The two faults end differently, one in a complete body with a bad digest and one in a broken
    /// transfer, but both must leave the 5000 old bytes alone. That holds because a download is
    /// written beside the target under the downloading suffix and takes its place only once it is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(HttpFault.WrongBytes)]
    [InlineData(HttpFault.CloseMidBody)]
    public void A_wrong_or_cut_off_file_never_replaces_the_old_bundle(HttpFault fault)
    {
        var name = _w.Name("ui.abpack");
        var old = Bytes(5000, 9);
        _w.Place(name, old);
        _w.WriteList(Title(7), _w.Serve(7, name, Bytes(200_000, 10), 7));
        _w.Server.Fault("/patch/7/" + name, fault);

        _w.Check();
        _w.RunToEnd();

        Assert.Equal(enUpdateErrCode.DownLoadError, Assert.Single(_w.Errors).Code);
        Assert.Equal(old, File.ReadAllBytes(_w.InRespath(name)));
        Assert.Empty(Directory.GetFiles(_w.Persistent, "*" + ResUpdateMgr.DownloadingSuffix, SearchOption.AllDirectories));
    }

    /// <summary>
    /// The crash is imitated by its traces on disk: the old bundle in place and 300 of the 900 new
    /// bytes under the downloading suffix. Such a remnant must neither be resolved as the bundle
    /// nor spoil the next download.
    /// </summary>
    [Fact]
    public void A_crash_between_the_write_and_the_rename_leaves_the_old_file_and_the_next_update_replaces_it()
    {
        var name = _w.Name("sc.abpack");
        var (old, fresh) = (Bytes(400, 11), Bytes(900, 12));
        _w.Place(name, old);
        File.WriteAllBytes(_w.InRespath(name) + ResUpdateMgr.DownloadingSuffix, fresh[..300]);
        _w.WriteList(Title(8), _w.Serve(8, name, fresh, 8));
        // Declining the download stops the update at the question, after the list has been read,
        // so the lookup below is made while a newer entry is known but not fetched.
        _w.Confirm = false;

        _w.Check();
        _w.RunUntil(() => _w.Asked.Count > 0);

        Assert.True(ResourcePath.TryGetResPath(name, out var path));
        Assert.Equal(old, File.ReadAllBytes(path));

        // Check starts the whole update again. The path resolved earlier is reused on purpose: the
        // new content has to appear in that same place.
        _w.Confirm = true;
        _w.Check();
        _w.RunToEnd();

        Assert.Empty(_w.Errors);
        Assert.Equal(fresh, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Success reported by the downloader is not enough; the manager also looks for the file. A
    /// missing one is logged as an error and fetched again, which makes two requests and no
    /// reported failure.
    /// </summary>
    [Fact]
    public void A_download_reported_successful_whose_file_is_gone_is_retried()
    {
        var name = _w.Name("gone.abpack");
        var content = Bytes(2000, 13);
        _w.WriteList(Title(9), _w.Serve(9, name, content, 9));
        _w.Confirm = true;

        _w.Check();
        _w.RunUntil(() => _w.FileRequests.Any());
        var downloaded = _w.InRespath(name) + ResUpdateMgr.DownloadingSuffix;
        var deadline = DateTime.UtcNow + Limit;
        // This wait runs no frames, so the download can complete while the update manager has had
        // no turn to act on it. Running frames here would let it move the file into place before
        // the delete below. The deadline keeps a hung download from blocking the test forever.
        while (DownLoadMgr.Instance.IsWorking && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
        }

        File.Delete(downloaded);
        _w.RunToEnd();

        Assert.Empty(_w.Errors);
        Assert.Equal(2, _w.FileRequests.Count());
        Assert.Equal(content, File.ReadAllBytes(_w.InRespath(name)));
        Assert.True(_w.Shell.Log.Contains(LogLevel.Error, "reported success but left no file"));
    }

    /// <summary>
    /// When the very first download fails there may be no folder and no partial file to remove, and
    /// that must not be logged as a failed deletion. An HTTP failure is reported with its address,
    /// and LastFailure adds name, size, digest and status line.
    /// </summary>
    [Fact]
    public void A_first_download_refused_before_its_folder_exists_is_reported_without_a_clean_up_warning()
    {
        var name = _w.Name("missing.abpack");
        _w.WriteList(Title(10), _w.Serve(10, name, Bytes(100, 16), 10));
        _w.Server.Fault("/patch/10/" + name, HttpFault.NotFound);

        _w.Check();
        _w.RunToEnd();

        Assert.Equal([(enUpdateErrCode.DownLoadError, _w.Server.Url("patch/10/" + name))], _w.Errors);
        Assert.DoesNotContain(_w.Shell.Log.Entries, e => e.Message.Contains("could not delete", StringComparison.Ordinal));
        Assert.Equal($"the download of {name} (100 bytes, MD5 {Client.Core.Utils.Utils.HashToMD5Hex(Bytes(100, 16))}) failed: HTTP/1.1 404 Not Found", _w.Manager.LastFailure);
    }

    /// <summary>
    /// Files accepted before a failure stay on the device, so the next Check finds their digest
    /// matching and skips them. The server error itself is not retried within a run: the second
    /// file is requested once per Check.
    /// </summary>
    [Fact]
    public void A_retry_after_a_failed_download_fetches_only_what_is_missing()
    {
        var (first, second) = (_w.Name("a.abpack"), _w.Name("b.abpack"));
        _w.WriteList(Title(10), _w.Serve(10, first, Bytes(100, 14), 10), _w.Serve(10, second, Bytes(100, 15), 10));
        _w.Server.Fault("/patch/10/" + second, HttpFault.ServerError);

        _w.Check();
        _w.RunToEnd();
        Assert.Equal([(enUpdateErrCode.DownLoadError, _w.Server.Url("patch/10/" + second))], _w.Errors);
        Assert.True(_w.Shell.Log.Contains(LogLevel.Error, "down load fail! url=" + _w.Server.Url("patch/10/" + second)));

        _w.Server.Fault("/patch/10/" + second, HttpFault.None);
        // Only the errors are cleared. Requests and asked sizes keep adding up over both runs,
        // which is why the assertions below list both: 200 bytes first, then the 100 still
        // missing.
        _w.Errors.Clear();
        _w.Check();
        _w.RunToEnd();

        Assert.Empty(_w.Errors);
        Assert.Equal(["/patch/10/" + first, "/patch/10/" + second, "/patch/10/" + second], _w.FileRequests);
        Assert.Equal([200L, 100L], _w.Asked);
    }

    [Fact]
    public void An_entry_whose_size_is_no_number_reads_as_size_0_and_no_download_ever_matches_it()
    {
        var name = _w.Name("size.abpack");
        var content = Bytes(64, 18);
        _w.Serve(12, name, content, 12);
        // The digest is taken from a correct line, so the unreadable size is the only thing wrong.
        // It reads as 0, the 64 bytes received cannot match it, and after the retry the file is
        // reported by count.
        _w.WriteList(Title(12), string.Join('\t', name, HotUpdateWorld.Line(name, content, 12).Split('\t')[1], "many", "12"));

        _w.Check();
        _w.RunToEnd();

        Assert.Equal(0, _w.Manager.GetResInfo(name)!.Size);
        Assert.Equal([0L], _w.Asked);
        Assert.Equal([(enUpdateErrCode.DownLoadError, "1")], _w.Errors);
        Assert.False(File.Exists(_w.InRespath(name)));
    }

    /// <summary>
    /// The switch turns on only when adV equals the packaged version 3; a different number or no
    /// value leaves it off. The list's own version, 4, plays no part.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    [InlineData(null, false)]
    public void AdV_equal_to_the_packaged_version_sets_the_store_review_switch(int? adV, bool review)
    {
        _w.WriteList(Title(4, adV));

        _w.Check();
        _w.RunToEnd();

        Assert.Equal(review, _w.Boot.IOSForbidden);
    }

    /// <summary>
    /// The head is valid JSON with a usable version and the entry is well formed, so the title is
    /// the only ground for refusal. The check comes before the entries are read, hence no entry is
    /// known afterwards.
    /// </summary>
    [Fact]
    public void A_list_of_another_title_is_refused_and_no_entry_is_read()
    {
        var name = _w.Name("t.abpack");
        _w.WriteList("{\"Title\":\"other\",\"Version\":9}", _w.Serve(9, name, Bytes(10, 16), 9));

        _w.Check();
        _w.RunToEnd();

        Assert.Equal([(enUpdateErrCode.LoadRemoteVersionFailed, "error file")], _w.Errors);
        Assert.True(_w.Shell.Log.Contains(LogLevel.Error, "remote version file is not real version file"));
        Assert.Null(_w.Manager.GetResInfo(name));
    }

    /// <summary>
    /// These rows break the packaged file by a missing version, a missing update address and a root
    /// that is no object. The expected word must turn up in the reported reason; the row without
    /// one pins just the error code and the log entry.
    /// </summary>
    [Theory]
    [InlineData("{\"updateurl\":\"http://127.0.0.1:9/\"}", "version")]
    [InlineData("{\"version\":\"1\"}", "")]
    [InlineData("[1]", "JSON object")]
    public void A_packaged_version_file_that_does_not_parse_is_reported_with_the_reason(string json, string reason)
    {
        _w.WriteVersionJson(json);

        _w.Check();
        _w.RunToEnd();

        var (code, info) = Assert.Single(_w.Errors);
        Assert.Equal(enUpdateErrCode.LoadOrgVersionFailed, code);
        Assert.Contains(reason, info, StringComparison.Ordinal);
        Assert.True(_w.Shell.Log.Contains(LogLevel.Error, "parse org version readed!"));
    }

    [Fact]
    public void A_missing_packaged_version_file_is_reported_with_its_path()
    {
        File.Delete(Path.Combine(_w.Packaged, ResUpdateMgr.OrgConfigName));

        _w.Check();
        _w.RunToEnd();

        // The reported path uses forward slashes on every platform, so the expected one is
        // converted first.
        Assert.Equal([(enUpdateErrCode.LoadOrgVersionFailed, _w.Packaged.Replace('\\', '/') + "/version.json")], _w.Errors);
        Assert.True(_w.Shell.Log.Contains(LogLevel.Error, "no org version readed!"));
    }

    /// <summary>
    /// Every kind of failure, an answer that never comes included, has to end in one error after a
    /// single request. The request carries a tm query, but the logged address leaves it out.
    /// </summary>
    [Theory]
    [InlineData(HttpFault.NotFound)]
    [InlineData(HttpFault.ServerError)]
    [InlineData(HttpFault.Refuse)]
    [InlineData(HttpFault.Stall)]
    public void A_patch_list_that_cannot_be_fetched_is_reported_and_logged_without_its_time_suffix(HttpFault fault)
    {
        _w.WriteList(Title(4));
        _w.Server.Fault("/patch/version.txt", fault);

        _w.Check();
        _w.RunToEnd();

        Assert.Equal(enUpdateErrCode.LoadRemoteVersionFailed, Assert.Single(_w.Errors).Code);
        Assert.Contains(_w.Shell.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "no remote version readed! " + _w.Server.Url("patch/version.txt"));
        Assert.StartsWith("?tm=", Assert.Single(_w.Server.Requests).Query, StringComparison.Ordinal);
    }

    /// <summary>
    /// The title is right where there is one, so the rows fail on a missing version, a version that
    /// is no number, and text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"Title\":\"morvek\"}")]
    [InlineData("{\"Title\":\"morvek\",\"Version\":\"x\"}")]
    [InlineData("not json")]
    public void A_patch_list_head_that_does_not_parse_is_reported(string head)
    {
        _w.WriteList(head);

        _w.Check();
        _w.RunToEnd();

        Assert.Equal(enUpdateErrCode.LoadRemoteVersionFailed, Assert.Single(_w.Errors).Code);
    }

    /// <summary>
    /// The three-field line is dropped without a refusal entry, so the four refusals logged are
    /// exactly the four bad names: parent folder, rooted, backslash and drive colon. The good entry
    /// after them must still be downloaded, which shows that a bad line does not end the reading.
    /// </summary>
    [Fact]
    public void Short_lines_and_names_outside_the_bundle_name_rule_are_dropped_and_nothing_is_written_outside_respath()
    {
        var good = _w.Name("ok.abpack");
        _w.WriteList(
            Title(11),
            "three\tfields\t1",
            string.Join('\t', "../escape.abpack", new string('0', 32), "1", "11"),
            string.Join('\t', "/rooted.abpack", new string('0', 32), "1", "11"),
            string.Join('\t', "a\\b.abpack", new string('0', 32), "1", "11"),
            string.Join('\t', "c:x.abpack", new string('0', 32), "1", "11"),
            _w.Serve(11, good, Bytes(10, 17), 11));

        _w.Check();
        _w.RunToEnd();

        Assert.Empty(_w.Errors);
        Assert.Equal(["/patch/11/" + good], _w.Server.Requests.Select(r => r.Path).Where(p => p.StartsWith("/patch/11/", StringComparison.Ordinal)));
        Assert.Equal(4, _w.Shell.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("refused patch entry", StringComparison.Ordinal)));
        Assert.Equal([Path.Combine("respath", good.Replace('/', Path.DirectorySeparatorChar))],
            Directory.GetFiles(_w.Persistent, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_w.Persistent, f)));
        Assert.Empty(Directory.GetFiles(_w.Shell.Folder, "*escape*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The packaged file itself parses, so the failure counts as a remote version error and names
    /// the offending field. The empty request list shows that the address is judged before anything
    /// is sent.
    /// </summary>
    [Theory]
    [InlineData("http://updates.example.com/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("")]
    public void An_update_address_outside_the_transport_rule_is_refused_before_any_request(string url)
    {
        _w.WriteVersionJson($"{{\"version\":3,\"updateurl\":\"{url}\"}}");

        _w.Check();
        _w.RunToEnd();

        var (code, info) = Assert.Single(_w.Errors);
        Assert.Equal(enUpdateErrCode.LoadRemoteVersionFailed, code);
        Assert.Contains("\"updateurl\"", info, StringComparison.Ordinal);
        Assert.Empty(_w.Server.Requests);
    }
}
