/*
 * Drives the settings table manager through a headless ScriptWorld and checks which tables it
 * hands out, on which thread and over how many frames. A full load runs in a fixed order:
 * StartLoad requests the bundle, StartParseConfig feeds the foreground handlers during frames, and
 * StartLoadConfigBackground follows once IsForegroundLoadFinish holds. The background thread needs
 * no frames, so tests wait for it with SpinWait, then run frames again until IsFinish. Progress
 * and finish events come over the static messenger, and two private bundle sources wrap the real
 * one to delay or count its requests.
 */
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Table;
using Engine.Assets;
using Engine.Diagnostics;

namespace Client.Tests.Core.Script;

/// <summary>
/// The collection keeps these tests from running beside others that use the same bus and bundle
/// source, and supplies the sample content packed by the fixture.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class TableMgrTests(SampleBundles bundles)
{
    /// <summary>
    /// Wall-clock limit for waits on the background thread, which run no frames and so cannot use
    /// the world's RunUntil.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Follows one whole load with the script host present, so the script side's ConfigTables can
    /// be checked beside the C# readers.
    /// </summary>
    [Fact]
    public void The_sample_tables_load_in_the_foreground_and_on_the_background_thread_with_scripts_tables_delivered()
    {
        using var world = new ScriptWorld(bundles.Folder);
        var events = new List<string>();
        Callback front = () => events.Add("front");
        Callback all = () => events.Add("all");
        Messenger.AddListener(MessengerKeyDefine.Key_FrontConfigLoadFinish, front);
        Messenger.AddListener(MessengerKeyDefine.Key_ConfigLoadFinish, all);
        try
        {
            var tables = world.Tables!;
            // RunUntil evaluates its condition after a frame, so StartLoad is called again frame
            // after frame until the script boot is done. This relies on repeated calls being
            // harmless.
            world.RunUntil(() =>
            {
                tables.StartLoad();
                return world.Scripts.IsInitialized;
            });
            Assert.Equal(17, tables.ForegroundTables.Count);
            Assert.Equal(48, tables.BackgroundTables.Count);

            tables.StartParseConfig();
            world.RunUntil(() => tables.IsForegroundLoadFinish);
            world.Clock.RunFrames(2);
            // The first report comes after one of 17 tables: parsing covers the upper half of the
            // bar, so 0.5 + 0.5 / 17 is about 0.529. The second is the end of the foreground part.
            Assert.Equal([0.5f + 0.5f / 17, 1.0f], world.Progress);
            // Only the foreground event may have gone out here, because the background part has
            // not been started.
            Assert.Equal(["front"], events);
            Assert.Equal("Reconnecting\nplease wait", StringsMgr.GetString("G_RECONNECT"));
            // Script rows are keyed by text, and Lua columns count from 1, so this reads the
            // second cell of row '1'.
            Assert.Equal("first", world.Scripts.DoString("return ConfigTables.sample['1'][2]")![0]);

            tables.StartLoadConfigBackground();
            // No frame runs during this wait, so the background tables must be finished by their
            // own thread. The step to IsFinish is then left to the frames below.
            Assert.True(SpinWait.SpinUntil(() => tables.IsBackgroundLoadFinish, Bound));
            world.RunUntil(() => tables.IsFinish);
            world.Clock.RunFrames(3);

            Assert.Equal(["front", "all"], events);
            // A finished manager has dropped its cached bytes and disabled itself.
            Assert.Equal((1f, 1f, 0, false), (tables.ForegroundProgress, tables.BackgroundProgress, tables.CachedTableCount, tables.Enabled));
            Assert.Equal("60", world.Scripts.DoString("return ConfigTables.scriptconst.MaxLevel[2]")![0]);
            // The sample content makes this one table fail, yet the load above still reached
            // IsFinish. The readers checked next must log no such failure.
            Assert.True(world.Log.Contains(LogLevel.Error, "load systemopen failed!"));
            Assert.False(world.Log.Contains(LogLevel.Error, "load stickerlist failed!"));
            Assert.False(world.Log.Contains(LogLevel.Error, "load headframe failed!"));
            // A missing error line alone would not prove that rows arrived, so the data is read
            // back too. Sorting keeps the check independent of the manager's own order.
            Assert.Equal([1, 2, 7], Client.Social.HeadPortraitMgr.GetAllHeadFrame().Select(f => f.HeadFrameId).Order());
            Assert.False(world.Log.Contains(LogLevel.Error, "load wbxianqi failed!"));
            Assert.NotNull(Client.Player.WardrobeMgr.GetData((int)Client.Player.KE_WardrobeType.emWARDROBE_XianQi, 8001));
        }
        finally
        {
            // The messenger is static: a listener left behind would still be called by later
            // tests.
            Messenger.RemoveListener(MessengerKeyDefine.Key_FrontConfigLoadFinish, front);
            Messenger.RemoveListener(MessengerKeyDefine.Key_ConfigLoadFinish, all);
        }
    }

    /// <summary>
    /// Without scripts there are 16 foreground tables, so the first report is 0.5 + 0.5 / 16 =
    /// 0.53125. With 21 more there are 37: the parse breaks after table 1 and again after table 37,
    /// which already reports 1, and the closing report adds another 1.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0.53125f, 1f })]
    [InlineData(21, new[] { 0.5f + 0.5f / 37, 1f, 1f })]
    public void The_foreground_parse_breaks_the_frame_after_the_first_and_every_36th_table(int extraTables, float[] expected)
    {
        using var world = new ScriptWorld(bundles.Folder, withScripts: false);
        var tables = world.Tables!;
        var counted = 0;
        for (var i = 0; i < extraTables; i++)
        {
            // The bundle holds no tables of these names, so the handlers must not run, but the
            // names still count towards the progress.
            tables.AddHandler("stringtable_" + i, (_, _) => counted++, background: false);
        }

        tables.StartLoad();
        tables.StartParseConfig();
        var frames = world.RunUntil(() => tables.IsForegroundLoadFinish);
        world.Clock.RunFrames(1);

        Assert.Equal(16 + extraTables, tables.ForegroundTables.Count);
        Assert.Equal(expected, world.Progress);
        // With no extra tables nothing is missing and the line is not expected, hence the second
        // operand.
        Assert.True(world.Log.Contains(LogLevel.Error, "not find config : stringtable_0") || extraTables == 0);
        Assert.Equal(0, counted);
        // The closing report needs no break of its own, so the least number of frames is one below
        // the number of reports.
        Assert.True(frames >= expected.Length - 1);
    }

    [Fact]
    public void The_bundle_s_bytes_are_copied_in_30_ms_slices_across_frames()
    {
        // A fake watch that advances 10 ms whenever it is read makes the slice length depend on
        // the number of reads, not on the speed of the machine.
        long now = 0;
        var previous = TableMgr.MillisecondClock;
        TableMgr.MillisecondClock = () => now += 10;
        try
        {
            // The bundle may be read before the first step of the loading routine; it must not be seen done there.
            using var world = new ScriptWorld(bundles.Folder, withScripts: false, wrapSource: s => new NotDoneAtOnceSource(s));
            var tables = world.Tables!;
            tables.StartLoad();
            world.RunUntil(() => tables.CachedTableCount > 0);
            var counts = new List<int> { tables.CachedTableCount };
            // Counts are taken once a frame: 21 full slices of three give 63 tables, and the last
            // slice brings the remaining two, 65 in all. The limit of 100 entries ends the loop if
            // copying stalls.
            while (counts[^1] < 65 && counts.Count < 100)
            {
                world.Clock.RunFrames(1);
                counts.Add(tables.CachedTableCount);
            }

            // Each read of the watch moves it 10 ms on: the slice is full after every third table.
            Assert.Equal(Enumerable.Range(1, 21).Select(i => 3 * i).Append(65), counts);
        }
        finally
        {
            // The clock is a static hook, so the earlier one must go back for later tests.
            TableMgr.MillisecondClock = previous;
        }
    }

    [Fact]
    public void Registrations_move_between_lists_only_when_their_flag_changes()
    {
        using var world = new ScriptWorld(bundles.Folder, withScripts: false);
        var tables = world.Tables!;
        var calls = new List<string>();
        // The flag matches the list that already holds the table, so only the handler is replaced
        // and the position, 3, stays.
        tables.AddHandler("audio", (n, _) => calls.Add("replaced " + n), background: false);
        Assert.Equal(3, tables.ForegroundTables.ToList().IndexOf("audio"));

        // A changed flag takes the name out of the foreground list and appends it to the end of
        // the background list.
        tables.AddHandler("audio", (n, _) => calls.Add("moved " + n), background: true);
        Assert.DoesNotContain("audio", tables.ForegroundTables);
        Assert.Equal("audio", tables.BackgroundTables[^1]);

        tables.RemoveHandler("stringtable");
        Assert.DoesNotContain("stringtable", tables.ForegroundTables);
        // From 16 foreground tables one moved and one was removed, leaving 14; the background list
        // grew from 47 to 48.
        Assert.Equal((14, 48), (tables.ForegroundTables.Count, tables.BackgroundTables.Count));
    }

    /// <summary>
    /// One handler throws on the main thread and one on the background thread. Both waits can end
    /// only if a failed table still counts as handled.
    /// </summary>
    [Fact]
    public void A_throwing_handler_is_logged_and_counted_as_done_on_either_thread()
    {
        using var world = new ScriptWorld(bundles.Folder, withScripts: false);
        var tables = world.Tables!;
        tables.AddHandler("sample", (_, _) => throw new FormatException("bad row"), background: false);
        tables.AddHandler("scriptconst", (_, _) => throw new FormatException("bad cell"), background: true);

        tables.StartLoad();
        tables.StartParseConfig();
        world.RunUntil(() => tables.IsForegroundLoadFinish);
        tables.StartLoadConfigBackground();
        Assert.True(SpinWait.SpinUntil(() => tables.IsBackgroundLoadFinish, Bound));
        world.RunUntil(() => tables.IsFinish);

        Assert.True(world.Log.Contains(LogLevel.Error, "bad row"));
        Assert.True(world.Log.Contains(LogLevel.Error, "load sample failed!"));
        Assert.True(world.Log.Contains(LogLevel.Error, "bad cell"));
        Assert.True(world.Log.Contains(LogLevel.Error, "load scriptconst failed!"));
    }

    /// <summary>
    /// RegisterReader is static, so no world is needed: the name itself is refused with an
    /// exception.
    /// </summary>
    [Fact]
    public void A_reader_is_registered_only_under_a_name_the_built_in_list_holds() =>
        Assert.Throws<ArgumentException>(() => TableMgr.RegisterReader("UIManager.OnConfigLoaded", (_, _) => { }));

    [Fact]
    public void The_bundle_is_requested_once_and_the_background_thread_starts_once()
    {
        CountingSource? counting = null;
        // The wrapper is assigned while the world's constructor runs, so it is set before the
        // first StartLoad.
        using var world = new ScriptWorld(bundles.Folder, withScripts: false, wrapSource: s => counting = new CountingSource(s));
        var tables = world.Tables!;
        var runs = 0;
        // The handler runs on the background thread, hence the interlocked count.
        tables.AddHandler("scriptconst", (_, _) => Interlocked.Increment(ref runs), background: true);

        tables.StartLoad();
        tables.StartLoad();
        tables.StartParseConfig();
        world.RunUntil(() => tables.IsForegroundLoadFinish);
        tables.StartLoadConfigBackground();
        tables.StartLoadConfigBackground();
        Assert.True(SpinWait.SpinUntil(() => tables.IsBackgroundLoadFinish, Bound));

        Assert.Equal(1, counting!.Requests);
        Assert.Equal(1, runs);
        Assert.Equal(["settings.abpack"], counting.Registered);
    }

    [Fact]
    public void A_start_after_the_background_thread_ended_hands_no_table_out_again()
    {
        using var world = new ScriptWorld(bundles.Folder, withScripts: false);
        var tables = world.Tables!;
        var runs = 0;
        tables.AddHandler("scriptconst", (_, _) => Interlocked.Increment(ref runs), background: true);
        tables.StartLoad();
        tables.StartParseConfig();
        world.RunUntil(() => tables.IsForegroundLoadFinish);
        tables.StartLoadConfigBackground();
        // Waits for the thread's cost line in the log, not just for the finish flag, so that the
        // second start meets a thread that has done its work.
        Assert.True(SpinWait.SpinUntil(() => world.Log.Contains(LogLevel.Info, "background load config cost"), Bound));

        tables.StartLoadConfigBackground();

        // Proves an absence: a wrongly repeated pass gets 500 ms to raise the count, and the
        // expected result is that the wait times out.
        Assert.False(SpinWait.SpinUntil(() => runs > 1, TimeSpan.FromMilliseconds(500)));
        Assert.True(tables.IsBackgroundLoadFinish);
        world.RunUntil(() => tables.IsFinish);
    }

    /// <summary>
    /// An empty folder has no settings bundle. The failure must surface in LoadFailure, naming the
    /// bundle, while IsFinish stays false.
    /// </summary>
    [Fact]
    public void A_settings_bundle_that_cannot_be_read_ends_the_load_with_its_reason()
    {
        var empty = Path.Combine(Path.GetTempPath(), "no-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            using var world = new ScriptWorld(empty, withScripts: false);
            var tables = world.Tables!;

            tables.StartLoad();
            tables.StartParseConfig();
            world.RunUntil(() => tables.LoadFailure is not null);

            Assert.False(tables.IsFinish);
            Assert.Contains("settings.abpack", tables.LoadFailure!.Message);
            Assert.True(world.Log.Contains(LogLevel.Error, "load settings failed!"));
        }
        finally
        {
            // The world was disposed on leaving the try block, so the folder is deleted only after
            // its user is gone.
            Directory.Delete(empty, recursive: true);
        }
    }

    /// <summary>
    /// Forwards to the real source but answers false to the first IsDone of a load, even if the
    /// bundle is already read.
    /// </summary>
    private sealed class NotDoneAtOnceSource(IBundleSource inner) : IBundleSource
    {
        public void AddUnmanagedBundle(string bundleName, bool isEncrypted) => inner.AddUnmanagedBundle(bundleName, isEncrypted);

        public IBundleLoad RequestBundle(string bundleName, object owner) => new Load(inner.RequestBundle(bundleName, owner));

        private sealed class Load(IBundleLoad load) : IBundleLoad
        {
            private bool asked;

            public bool IsDone
            {
                get
                {
                    // The first read returns false without asking the inner load; from the second
                    // read on, the inner state decides.
                    var first = !asked;
                    asked = true;
                    return !first && load.IsDone;
                }
            }

            public BundleAsset? LoadAsset(string assetName) => load.LoadAsset(assetName);

            public IReadOnlyList<BundleAsset> LoadAllAssets() => load.LoadAllAssets();

            public void Release(bool unloadImmediately) => load.Release(unloadImmediately);
        }
    }

    /// <summary>
    /// Records calls before passing them on, so a request is counted even if the inner source
    /// throws.
    /// </summary>
    private sealed class CountingSource(IBundleSource inner) : IBundleSource
    {
        public int Requests { get; private set; }

        public List<string> Registered { get; } = new();

        public void AddUnmanagedBundle(string bundleName, bool isEncrypted)
        {
            Registered.Add(bundleName);
            inner.AddUnmanagedBundle(bundleName, isEncrypted);
        }

        public IBundleLoad RequestBundle(string bundleName, object owner)
        {
            Requests++;
            return inner.RequestBundle(bundleName, owner);
        }
    }
}
