/*
 * Drives AssetBundleRecompressMgr frame by frame with a fake starter in place of the real
 * compression. RecompressAsync queues a downloaded entry, the manager calls the starter when a
 * slot is free, and then polls the returned delegate until it gives a result. A test ends a job by
 * writing to _results and running another frame, after which the completion callback adds to
 * _completed. The counters, the callback and the unload flag are static, so setup records or sets
 * them and disposal puts them back for the next test.
 */
using Client.Core.Messenger;
using Client.Resources;
using Client.Tests.Combat;
using Engine.Diagnostics;
using Updater;
using static Client.Tests.Resources.HotUpdateWorld;

namespace Client.Tests.Resources;

/// <summary>Bundle recompression switched on: the queue, the two slots, the unload pause and the MD5 cache files.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class AssetBundleRecompressMgrTests : IAsyncLifetime
{
    /// <summary>
    /// Grows by one with each start, so its count tells how many jobs the manager has begun.
    /// </summary>
    private readonly List<Func<bool?>> _started = [];
    /// <summary>
    /// Keyed by start order: null means still running, true succeeded and false failed.
    /// </summary>
    private readonly Dictionary<int, bool?> _results = [];
    private readonly List<(string Name, bool Success)> _completed = [];
    private HotUpdateWorld _w = null!;
    /// <summary>
    /// The total is a static counter that earlier tests may have raised, so tests look at the
    /// difference.
    /// </summary>
    private int _totalBefore;

    private AssetBundleRecompressMgr Mgr => AssetBundleRecompressMgr.Instance;

    private string Cache(string name) => Path.Combine(_w.Persistent, "resdownload", name);

    public async Task InitializeAsync()
    {
        _w = await StartAsync();
        _w.Manager.NeedRecompressAssetBundle = true;
        _totalBefore = AssetBundleRecompressMgr.TotalRecompressNum;
        AssetBundleRecompressMgr.SetCompleteFunc((info, ok) => _completed.Add((info.AbName, ok)), ThreadPriority.BelowNormal);
        UseFakeStarter(Mgr);
    }

    public async Task DisposeAsync()
    {
        _w.Manager.NeedRecompressAssetBundle = false;
        AssetBundleRecompressMgr.SetCompleteFunc(null, ThreadPriority.BelowNormal);
        // Levels the two static counters, so jobs this test left unfinished do not count as
        // pending in the next.
        AssetBundleRecompressMgr.AlreadyRecompressNum = AssetBundleRecompressMgr.TotalRecompressNum;
        AssetBundleManager.CanUnloadAssetBundle = true;
        await _w.DisposeAsync();
    }

    private void UseFakeStarter(AssetBundleRecompressMgr mgr) => mgr.Starter = (_, _, _) =>
    {
        var index = _started.Count;
        _results[index] = null;
        // The delegate looks the result up on each poll, so a value written later by the test is
        // seen on the next frame.
        Func<bool?> poll = () => _results[index];
        _started.Add(poll);
        return poll;
    };

    /// <summary>
    /// Writes the file to the download path and returns the matching entry, as if the download had
    /// just ended. Its parsed line is built from the same bytes, so size and hash agree with the
    /// file.
    /// </summary>
    private ResInfo Downloaded(string name, int size = 100)
    {
        var content = Bytes(size, 1);
        var entry = ResInfo.Parse(Line(_w.Name(name), content, 1))!;
        Directory.CreateDirectory(Path.GetDirectoryName(entry.ResDownloadPath)!);
        File.WriteAllBytes(entry.ResDownloadPath, content);
        return entry;
    }

    [Fact]
    public void The_same_download_path_queued_twice_is_recompressed_once()
    {
        var entry = Downloaded("twice.abpack");

        Mgr.RecompressAsync(entry);
        Mgr.RecompressAsync(entry);
        _w.Shell.Clock.RunFrames(3);
        _results[0] = true;
        _w.Shell.Clock.RunFrames(1);

        Assert.Single(_started);
        Assert.Equal(1, AssetBundleRecompressMgr.TotalRecompressNum - _totalBefore);
        Assert.Equal([(_w.Name("twice.abpack"), true)], _completed);
        // The download is removed once the recompression has succeeded.
        Assert.False(File.Exists(entry.ResDownloadPath));
        Assert.True(AssetBundleRecompressMgr.IsRecompressFinished);
    }

    /// <summary>
    /// Frames 1 and 2 start a and b, and the next three start nothing because both slots are taken.
    /// </summary>
    [Fact]
    public void Three_queued_in_one_frame_start_one_per_frame_and_the_third_when_a_slot_frees()
    {
        foreach (var name in new[] { "a.abpack", "b.abpack", "c.abpack" })
        {
            Mgr.RecompressAsync(Downloaded(name));
        }

        _w.Shell.Clock.RunFrames(1);
        Assert.Single(_started);
        Assert.False(AssetBundleManager.CanUnloadAssetBundle);
        _w.Shell.Clock.RunFrames(1);
        Assert.Equal(2, _started.Count);
        _w.Shell.Clock.RunFrames(3);
        Assert.Equal(2, _started.Count);

        // Index 1 is b. Its slot is emptied and given to c within the same frame, so the third
        // start needs no extra frame.
        _results[1] = true;
        _w.Shell.Clock.RunFrames(1);
        Assert.Equal(3, _started.Count);

        _results[0] = true;
        _results[2] = true;
        _w.Shell.Clock.RunFrames(1);
        Assert.True(AssetBundleManager.CanUnloadAssetBundle);
        // b finished first; a and c end in one frame and are reported in that order. The lambda
        // cuts the name after its first slash.
        Assert.Equal(["b.abpack", "a.abpack", "c.abpack"], _completed.Select(c => c.Name[(c.Name.IndexOf('/') + 1)..]));
    }

    [Fact]
    public void With_nothing_queued_unloading_is_never_forbidden()
    {
        AssetBundleManager.CanUnloadAssetBundle = true;

        for (var i = 0; i < 20; i++)
        {
            _w.Shell.Clock.RunFrames(1);
            Assert.True(AssetBundleManager.CanUnloadAssetBundle);
        }
    }

    /// <summary>
    /// The second entry is queued but not started when the unload is announced, so it shows whether
    /// new starts are held back while the running job finishes.
    /// </summary>
    [Fact]
    public void An_unload_request_waits_for_the_running_ones_then_allows_it_broadcasts_and_resumes_after_the_pause()
    {
        using var bus = new BusRecorder().Plain(AssetBundleRecompressMgr.Key_UnloadAssetBundle);
        Mgr.RecompressAsync(Downloaded("run.abpack"));
        _w.Shell.Clock.RunFrames(1);
        Mgr.RecompressAsync(Downloaded("wait.abpack"));

        Mgr.OnWillUnLoadAssetBundle();
        _w.Shell.Clock.RunFrames(3);
        Assert.Single(_started);
        Assert.Empty(bus.Events);

        _results[0] = true;
        _w.Shell.Clock.RunFrames(1);
        Assert.Equal([AssetBundleRecompressMgr.Key_UnloadAssetBundle], bus.Events);
        Assert.False(AssetBundleManager.CanUnloadAssetBundle);

        Mgr.OnAssetBundleUnload("some.abpack");
        // At 60 frames a second the pause has to last longer than half a second and be over after
        // 70 frames, a little under 1.2 seconds.
        _w.Shell.Clock.RunFrames(30);
        Assert.Single(_started);
        _w.Shell.Clock.RunFrames(40);
        Assert.Equal(2, _started.Count);
    }

    [Fact]
    public void A_failed_recompression_uses_the_download_and_a_missing_one_is_reported_failed()
    {
        var copied = Downloaded("copied.abpack", 700);
        var content = File.ReadAllBytes(copied.ResDownloadPath);
        var missing = Downloaded("missing.abpack");
        Mgr.RecompressAsync(copied);
        Mgr.RecompressAsync(missing);
        _w.Shell.Clock.RunFrames(2);
        // Deleted while its job is running, so the fallback finds no file to copy, whereas the
        // other entry still has its download.
        File.Delete(missing.ResDownloadPath);

        _results[0] = false;
        _results[1] = false;
        _w.Shell.Clock.RunFrames(1);

        // The failed job still counts as a success when the plain download could be put in place
        // of the result.
        Assert.Equal([(copied.AbName, true), (missing.AbName, false)], _completed);
        Assert.Equal(content, File.ReadAllBytes(copied.ResPath));
        Assert.Contains(_w.Shell.Lines(LogLevel.Error), l => l.StartsWith("file " + missing.ResDownloadPath + " recompress failed.", StringComparison.Ordinal));
        Assert.True(Mgr.IsRecompressed(copied));
        Assert.False(Mgr.IsRecompressed(missing));
    }

    /// <summary>
    /// The limit is tested from both sides: 199 records leave both files unwritten at first, and
    /// the 200th writes them at once.
    /// </summary>
    [Theory]
    [InlineData(199)]
    [InlineData(200)]
    public void New_records_go_to_the_temporary_cache_and_the_full_cache_at_two_hundred(int records)
    {
        UseFakeStarter(Mgr);
        var entries = Enumerable.Range(0, records).Select(i => Downloaded($"r{i}.abpack", 10)).ToList();
        entries.ForEach(Mgr.RecompressAsync);
        for (var i = 0; i < records; i++)
        {
            _w.Shell.Clock.RunFrames(1);
            // Set after the frame that starts job i, because the fake starter resets the entry to
            // null. The next frame then collects job i and starts the following one.
            _results[i] = true;
        }

        // Collects the last job. About 200 frames have passed, some 3.4 seconds, so the timed save
        // is not yet due and any file found here comes from the record count.
        _w.Shell.Clock.RunFrames(2);
        Assert.Equal(records == 200, File.Exists(Cache("cache.data")));
        Assert.Equal(records == 200 ? 200 : 0, File.Exists(Cache("cache.temp.data")) ? File.ReadAllLines(Cache("cache.temp.data")).Length : 0);

        // Ten seconds after the first record the scheduled save writes the temporary cache.
        _w.Shell.Clock.RunFrames(600);
        Assert.True(File.Exists(Cache("cache.temp.data")));
        Assert.Equal(records == 200, File.Exists(Cache("cache.data")));

        // The next start merges the temporary cache into the full one and deletes it.
        Engine.Core.EngineObject.Destroy(Mgr);
        // Destruction takes effect as the frame runs; only then does reading Instance create a new
        // manager, which loads the cache files.
        _w.Shell.Clock.RunFrames(1);
        _ = AssetBundleRecompressMgr.Instance;
        Assert.False(File.Exists(Cache("cache.temp.data")));
        // Each line holds the bundle name, a tab and the MD5. Both sides are sorted, so the order
        // of lines in the file does not matter.
        Assert.Equal(entries.Select(e => e.AbName + "\t" + e.Md5).Order(StringComparer.Ordinal), File.ReadAllLines(Cache("cache.data")).Order(StringComparer.Ordinal));
    }
}
