/*
 * Checks how the script manager boots a script bundle, how it reaches the running SystemEntry
 * afterwards, and what it leaves behind once disposed. A test builds a ScriptWorld over the shared
 * sample bundle or over a small bundle packed for the case, whose preload module sets
 * tbLoadScript, the list of modules to run. Reading BootFrames then drives frames until the boot
 * has ended, in success or in failure, so that read has to come before assertions on
 * IsInitialized, BootFailure or script globals. The second class checks which bundle names a
 * packed source refuses.
 */
using Client.Core.Messenger;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Diagnostics;

namespace Client.Tests.Core.Script;

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other. That matters here because
/// the code under test keeps static state, such as MillisecondClock, TableMgr.Instance and the
/// Messenger listeners. The collection also supplies the sample bundles through the constructor.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class LuaScriptMgrTests(SampleBundles bundles)
{
    [Fact]
    public void The_sample_bundle_boots_then_the_entry_hears_every_frame_and_tick()
    {
        // The property is read for its effect of running the boot; ToString merely turns that read
        // into a valid statement.
        using var world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();

        Assert.True(world.Scripts.IsInitialized);
        Assert.Null(world.Scripts.BootFailure);
        Assert.True(world.Lua<bool>("SystemEntry.awake"));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("load lua cost ", StringComparison.Ordinal)
            && e.Message.Contains("ms,total cost ", StringComparison.Ordinal));

        // The boot may already have passed frames to the entry, so the test compares against a
        // starting count instead of expecting exactly 5.
        var frames = world.Lua<long>("SystemEntry.frames");
        world.Clock.RunFrames(5);
        Assert.Equal(frames + 5, world.Lua<long>("SystemEntry.frames"));

        for (var i = 0; i < 3; i++)
        {
            world.Scripts.GameDLUpdate();
        }

        // An absolute count: neither the boot nor the five clock frames may move it, since ticks
        // come from GameDLUpdate and not from Update.
        Assert.Equal(3L, world.Lua<long>("SystemEntry.ticks"));
    }

    /// <summary>
    /// Each row holds the module count, the indices of modules costing 31 ms instead of 1, the
    /// expected progress reports and the expected frame breaks. Progress after module i is (i + 1)
    /// / count / 2, as running the modules is half of the whole. With 80 modules, breaks after 0,
    /// 36 and 72 give 1/160 = 0.00625, 37/160 = 0.23125 and 73/160 = 0.45625.
    /// </summary>
    public static TheoryData<int, int[], float[], int> Slices => new()
    {
        // 100 modules of 1 ms: the slice fills after modules 29, 59 and 89, none a multiple of 36: one frame.
        { 100, [], [], 0 },
        // A slow module 5 only restarts the slice.
        { 100, [5], [], 0 },
        // A slow first module breaks the frame, then the progress goes out.
        { 100, [0], [0.005f], 1 },
        // Module 36 closes a full slice: one break, progress 37/100 of the first half.
        { 100, [36], [0.185f], 1 },
        { 80, [0, 36, 72], [0.00625f, 0.23125f, 0.45625f], 3 },
    };

    [Theory]
    [MemberData(nameof(Slices))]
    public void The_boot_gives_the_frame_back_only_after_a_full_slice_at_every_36th_module(
        int moduleCount, int[] slowModules, float[] expectedProgress, int expectedBreaks)
    {
        // The preload text lists m/m0, m/m1 and so on in index order; the position in that list is
        // what the 36-module rule counts.
        var modules = new Dictionary<string, string>
        {
            ["preload"] = "tbLoadScript = {" + string.Join(",", Enumerable.Range(0, moduleCount).Select(i => $"\"m/m{i}\"")) + "}",
        };
        for (var i = 0; i < moduleCount; i++)
        {
            // The module body does nothing but move the fake clock: 31 ms fills a slice on its
            // own, while 1 ms needs thirty modules to do so.
            modules[$"m/m{i}"] = $"_advance({(slowModules.Contains(i) ? 31 : 1)})";
        }

        var folder = SampleBundles.Pack(repositoryScripts: false, modules);
        long now = 0;
        // The clock is static, so the finally block must put the old one back, or later tests
        // would measure their boot with a frozen clock.
        var previous = LuaScriptMgr.MillisecondClock;
        LuaScriptMgr.MillisecondClock = () => now;
        try
        {
            // The function has to exist before the first module runs, hence the beforeBoot hook.
            // It adds its first argument to the clock and returns 0, meaning no results for the
            // script.
            using var world = new ScriptWorld(folder, withTables: false, beforeBoot: host => host.GlobalLuaEnv!.RegisterGlobal("_advance", (env, lua) =>
            {
                now += env.Long(lua, 1);
                return 0;
            }));
            // Stops as soon as the preload module has set its list, so frames spent opening the
            // bundle do not count as breaks.
            world.RunUntil(() => world.Env.Get<object>("tbLoadScript") is not null);
            // A boot without breaks finishes in the same frame that ran the preload, which leaves
            // nothing to count. Otherwise BootFrames runs the rest and gives the number of frames
            // it took.
            var framesAfterPreload = world.Scripts.IsInitialized ? 0 : world.BootFrames;

            Assert.True(world.Scripts.IsInitialized);
            Assert.Equal(expectedBreaks, framesAfterPreload);
            Assert.Equal(expectedProgress, world.Progress);
        }
        finally
        {
            LuaScriptMgr.MillisecondClock = previous;
        }
    }

    /// <summary>
    /// Backslashes become slashes, a .lua ending is dropped whatever its case, and a name without
    /// an extension gets .bytes. Another extension is kept, as in a.b, while a lone trailing dot
    /// does not count as one, so "odd." becomes "odd..bytes". A name already below Assets/ stays as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData("common/util", "Assets/BuildRes/Lua/common/util.bytes")]
    [InlineData("common/util.lua", "Assets/BuildRes/Lua/common/util.bytes")]
    [InlineData("common/util.LUA", "Assets/BuildRes/Lua/common/util.bytes")]
    [InlineData("preload", "Assets/BuildRes/Lua/preload.bytes")]
    [InlineData("Assets/Other/x.bytes", "Assets/Other/x.bytes")]
    [InlineData("a.b", "Assets/BuildRes/Lua/a.b")]
    [InlineData("dir\\x", "Assets/BuildRes/Lua/dir/x.bytes")]
    [InlineData("odd.", "Assets/BuildRes/Lua/odd..bytes")]
    public void Module_names_map_to_bundle_paths(string module, string path)
    {
        Assert.Equal(path, LuaScriptMgr.ModulePath(module));
    }

    [Fact]
    public void Modules_run_once_carry_short_chunk_names_and_are_refused_after_the_boot()
    {
        // The preload sets runs to 0 itself, before the listed modules execute, so the counter
        // covers exactly those runs.
        var folder = SampleBundles.Pack(repositoryScripts: false, new Dictionary<string, string>
        {
            ["preload"] = "tbLoadScript = { 'common/a', 'common/a.lua' } runs = 0",
            ["common/a"] = "runs = runs + 1 function Fail() error('here') end",
            ["common/late"] = "late = true",
        });
        using var world = new ScriptWorld(folder, withTables: false);
        world.BootFrames.ToString();

        // Asked for under two names, the module ran twice: the set holds names as asked for.
        Assert.Equal(2L, world.Lua<long>("runs"));
        Assert.Null(world.Scripts.DoFile("common/a"));
        var error = Assert.Throws<LuaException>(() => world.Lua<LuaFunction>("Fail")!.Call());
        // The error position starts with the module's short name, without the Assets/BuildRes/Lua/
        // prefix of its bundle path.
        Assert.StartsWith("common/a.bytes:1: here", error.Message);

        Assert.Null(world.Scripts.DoFile("common/late"));
        Assert.True(world.Log.Contains(LogLevel.Error, "not allowed load lua:common/late after lua is initialized"));
        // The script's own require is closed as well. The nil global checked last shows that
        // neither route ran the module body.
        var required = world.Scripts.DoString("return pcall(require, 'common/late')")!;
        Assert.Equal(false, required[0]);
        Assert.Null(world.Lua<object>("late"));
    }

    /// <summary>
    /// One body fails while running, the other while compiling. Both must stop the boot at that
    /// module: the log names bad, and the global that after would set stays nil.
    /// </summary>
    [Theory]
    [InlineData("error('broken')", "broken")]
    [InlineData("local x = = 1", "unexpected symbol")]
    public void A_module_that_fails_ends_the_boot_with_a_fatal_error(string body, string expected)
    {
        var folder = SampleBundles.Pack(repositoryScripts: false, new Dictionary<string, string>
        {
            ["preload"] = "tbLoadScript = { 'bad', 'after' }",
            ["bad"] = body,
            ["after"] = "after = true",
        });
        using var world = new ScriptWorld(folder, withTables: false);
        world.BootFrames.ToString();

        Assert.False(world.Scripts.IsInitialized);
        Assert.Contains(expected, world.Scripts.BootFailure!.Message);
        Assert.True(world.Log.Contains(LogLevel.Error, "Script boot failed in module bad"));
        Assert.Null(world.Lua<object>("after"));
    }

    [Fact]
    public void An_entry_whose_wake_up_fails_ends_the_boot_with_a_fatal_error()
    {
        // With an empty module list the boot goes straight to SystemEntry.Awake, so the error can
        // come from nowhere else. IsInitialized must still be false when Awake throws.
        var folder = SampleBundles.Pack(repositoryScripts: false, new Dictionary<string, string>
        {
            ["preload"] = "tbLoadScript = {}\nSystemEntry = {}\nfunction SystemEntry:Awake() error('no wake') end",
        });
        using var world = new ScriptWorld(folder, withTables: false);
        world.BootFrames.ToString();

        Assert.False(world.Scripts.IsInitialized);
        Assert.Contains("no wake", world.Scripts.BootFailure!.Message);
        Assert.True(world.Log.Contains(LogLevel.Error, "Script boot failed in SystemEntry.Awake"));
    }

    // The sample entry asks the table manager for its tables when one exists; a manager left over from an ended
    // world answered that ask, and threw when it had no script table listener.
    [Fact]
    public void A_world_without_tables_boots_the_sample_scripts_after_a_world_with_tables_has_ended()
    {
        // This world has tables but no scripts, so its manager has no script listener. Ending it
        // must clear the static Instance, or the next world's entry would find the old manager.
        using (var earlier = new ScriptWorld(bundles.Folder, withScripts: false))
        {
            Assert.Same(earlier.Tables, Client.Core.Table.TableMgr.Instance);
        }

        Assert.Null(Client.Core.Table.TableMgr.Instance);
        using var world = new ScriptWorld(bundles.Folder, withTables: false);
        world.BootFrames.ToString();

        Assert.Null(world.Scripts.BootFailure);
        Assert.True(world.Scripts.IsInitialized);
    }

    [Fact]
    public void A_script_bundle_that_does_not_open_ends_the_boot_with_a_fatal_error()
    {
        // A file named like the script bundle exists but its content is no bundle, so the failure
        // lies in opening it and not in a missing file.
        var folder = Path.Combine(Path.GetTempPath(), "script-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "sc.abpack"), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
        using var world = new ScriptWorld(folder, withTables: false);
        world.BootFrames.ToString();

        Assert.False(world.Scripts.IsInitialized);
        Assert.True(world.Log.Contains(LogLevel.Error, "Script boot failed: the bundle sc did not load"));
    }

    [Fact]
    public void Without_a_SystemEntry_the_boot_completes_and_the_hooks_do_nothing()
    {
        var folder = SampleBundles.Pack(repositoryScripts: false, new Dictionary<string, string> { ["preload"] = "tbLoadScript = {}" });
        using var world = new ScriptWorld(folder, withTables: false);
        world.BootFrames.ToString();

        // A missing entry is allowed: CopyTable answers with the empty string and the other hooks
        // return quietly. An entry that exists but lacks a function is treated differently and
        // throws.
        Assert.True(world.Scripts.IsInitialized);
        Assert.Equal(string.Empty, world.Scripts.CopyTable("Anything"));
        world.Scripts.GameDLUpdate();
        world.Scripts.DestroyCopiedTable("x.y");
        world.Clock.RunFrames(2);
    }

    [Fact]
    public void CopyTable_gives_a_path_to_a_private_copy_and_DestroyCopiedTable_drops_it()
    {
        using var world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();

        var first = world.Scripts.CopyTable("SampleAgent");
        var second = world.Scripts.CopyTable("SampleAgent");
        // The path ends in a running number, so two copies of one class never share a path.
        // Destroying the first must leave the second reachable.
        Assert.Equal("CopiedTables.SampleAgent_1", first);
        Assert.NotEqual(first, second);
        using (var copy = world.Lua<LuaTable>(first))
        {
            Assert.NotNull(copy!.Get<LuaFunction>("Awake"));
        }

        world.Scripts.DestroyCopiedTable(first);
        Assert.Null(world.Lua<LuaTable>(first));
        Assert.NotNull(world.Lua<LuaTable>(second));
        Assert.Equal(string.Empty, world.Scripts.CopyTable("NoSuchClass"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CopyClass_gives_the_copy_at_its_path_whether_the_scripts_answer_with_it_or_with_the_path_alone(bool pathOnly)
    {
        using var world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();
        if (pathOnly)
        {
            // The extra parentheses cut the results of copy to the first one, the path. CopyClass
            // then has to fetch the table through that path itself.
            world.Scripts.DoString("local copy = SystemEntry.CopyTable function SystemEntry:CopyTable(n) return (copy(self, n)) end");
        }

        var (path, copy) = world.Scripts.CopyClass("SampleAgent");
        var (otherPath, other) = world.Scripts.CopyClass("SampleAgent");
        using var atPath = world.Lua<LuaTable>(path);
        using var atOtherPath = world.Lua<LuaTable>(otherPath);

        Assert.Equal(("CopiedTables.SampleAgent_1", "CopiedTables.SampleAgent_2"), (path, otherPath));
        // Handles fetched by path must equal the returned ones, which proves that each path leads
        // to the very table that CopyClass gave out.
        Assert.Equal((atPath, atOtherPath), (copy, other));
        Assert.NotEqual(copy, other);
        Assert.Equal((string.Empty, (LuaTable?)null), world.Scripts.CopyClass("NoSuchClass"));
        // The caller owns the returned handles and disposes them.
        copy!.Dispose();
        other!.Dispose();
    }

    [Fact]
    public void Copies_of_one_class_keep_their_own_fields_and_a_replaced_class_reaches_only_the_copies_made_after()
    {
        using var world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();
        world.Scripts.DoString("Replaced = { Kind = 'old' }");

        // The first two copies are taken from the old class. Setting Kind on the first must change
        // neither the class nor the second copy, and replacing the global must affect only the
        // third, so the class is looked up by name at each copy.
        var (_, first) = world.Scripts.CopyClass("Replaced");
        var (_, second) = world.Scripts.CopyClass("Replaced");
        first!.Set("Kind", "own");
        world.Scripts.DoString("Replaced = { Kind = 'new' }");
        var (_, third) = world.Scripts.CopyClass("Replaced");

        Assert.Equal(["own", "old", "new"], new[] { first, second!, third! }.Select(c => c.Get<string>("Kind")));
        foreach (var copy in new[] { first, second!, third! })
        {
            copy.Dispose();
        }
    }

    [Fact]
    public void A_missing_entry_function_and_an_entry_error_are_exceptions_of_the_calling_code()
    {
        using var world = new ScriptWorld(bundles.Folder);
        world.BootFrames.ToString();
        // Removes one entry function and makes another fail in every frame, to compare a call made
        // by C# code with one made by the engine's frame loop.
        world.Scripts.DoString("SystemEntry.GameDLUpdate = nil function SystemEntry:Update() StringsMgr.GetString() end");

        var missing = Assert.Throws<LuaException>(() => world.Scripts.GameDLUpdate());
        Assert.Equal("no such function GameDLUpdate", missing.Message);

        // The frame goes on: the engine logs the failing Update, and the process is still here to run the next.
        world.Clock.RunFrames(2);
        // Two frames give two logged exceptions, so a failing Update is neither switched off nor
        // allowed to stop the loop.
        Assert.Equal(2, world.Log.Entries.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("bad argument #1 (string expected, got no value)")));
    }

    [Fact]
    public void The_relay_passes_login_level_and_login_state_events_to_the_entry_until_disposal()
    {
        var world = new ScriptWorld(bundles.Folder);
        // The world is disposed by this block and not at the end of the method, because the
        // assertions below look at the state after disposal.
        using (world)
        {
            world.BootFrames.ToString();
            Messenger.Broadcast(MessengerKeyDefine.Key_PlayerAttachEnd);
            Messenger<int, int>.Broadcast(MessengerKeyDefine.Key_PlayerUpdateLevel, 4, 5);
            Messenger<bool>.Broadcast(MessengerKeyDefine.Key_SetPlayerLoginEndState, true);

            Assert.True(world.Lua<bool>("SystemEntry.loginEnded"));
            Assert.Equal("4->5", world.Scripts.DoString("return SystemEntry.levels[1]")![0]);
            Assert.True(world.Lua<bool>("SystemEntry.IsLoginEnd"));
        }

        Assert.True(LuaScriptMgr.IsLuaEnvDisposed);
        Assert.Null(world.Scripts.GlobalLuaEnv);
        // With the environment gone, a relay that was still subscribed would call into a disposed
        // script state here. The Dispose that follows checks that a repeated one does no harm.
        Messenger<int, int>.Broadcast(MessengerKeyDefine.Key_PlayerUpdateLevel, 5, 6);
        world.Scripts.Dispose();
    }
}

public sealed class PackedBundleSourceTests
{
    /// <summary>
    /// Covers a parent step at the start, a rooted path, parent steps hidden behind a folder, and a
    /// backslash. The check throws inside the request itself, before any load could report a
    /// result.
    /// </summary>
    [Theory]
    [InlineData("../sc")]
    [InlineData("/tmp/sc")]
    [InlineData("ui/../../sc")]
    [InlineData("ui\\sc")]
    public void A_bundle_name_that_would_leave_the_folder_is_refused(string bundleName)
    {
        var source = new PackedBundleSource(Path.GetTempPath(), SampleBundles.Key);

        Assert.Throws<ArgumentException>(() => source.RequestBundle(bundleName, this));
    }
}
