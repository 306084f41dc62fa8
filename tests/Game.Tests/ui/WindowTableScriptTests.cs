/*
 * Checks what Lua scripts can reach of the feature unlocks and of a window record. The constructor
 * registers the Lua classes, boots a script world and loads one unlock row into the shared
 * OpenSystemManager; Dispose clears the unlock list again before it drops the world. Each test
 * runs a Lua chunk and compares what it returns with the C# side.
 */
using Client.Tests.Core.Script;
using Client.Ui;
using static Client.Tests.Ui.WindowTableKit;

namespace Client.Tests.Ui;

/// <summary>The feature unlocks and a window record as the scripts reach them.</summary>
[Collection(ScriptCollection.Name)]
public sealed class WindowTableScriptTests : IDisposable
{
    private static readonly string Folder = SampleBundles.Pack(false, new Dictionary<string, string> { ["preload"] = "tbLoadScript = {}" });

    private readonly ScriptWorld _world;

    public WindowTableScriptTests()
    {
        WindowTableLuaClasses.Register();
        _world = new ScriptWorld(Folder, withTables: false);
        _ = _world.BootFrames;
        OpenSystemManager.Instance.LoadOpenSystemData("OpenSystem", Table("Id\tLevel\tDungeonId\tForbidden\tUIName\tOpenDay\tBelongPlatforms", "7\t12\t3\t0\tUIBag\t4\t"));
        Unlock(7);
    }

    public void Dispose()
    {
        Unlock();
        _world.Dispose();
    }

    [Fact]
    public void Scripts_ask_the_unlocks_by_name_and_by_id_and_read_the_lookups()
    {
        // Id 7 is unlocked in the constructor and 8 is not, so the third answer is false. Lua
        // integers arrive as long, hence 12L and 4L.
        var results = _world.Scripts.DoString("""
            local m = OpenSystemManager.Instance
            m:AddWealTabClassName("")
            return m:IsOpened("UIBag"), m:IsOpened(7), m:IsOpened(8), m:GetOpenLevelById(7), m:GetOpenDayByClassName("UIBag"), m:GetUIName(7)
            """)!;

        Assert.Equal([true, true, false, 12L, 4L, "UIBag"], results);
    }

    [Fact]
    public void Scripts_read_and_write_a_window_record_but_not_its_bundle_request()
    {
        var info = new UIInfo(new UISystemDetailInfo { ClassName = "UIBag" });
        using var table = _world.Env.NewTable();
        table.Set("info", info);
        _world.Env.SetGlobal("probe", table);

        // The pcall keeps a refused read from ending the chunk; a raised error and a nil both
        // count as not reachable.
        var results = _world.Scripts.DoString("""
            local info = probe.info
            info.Entrance = "UIBagGems"
            local ok, request = pcall(function() return info.mBundleRequest end)
            return info.OpenState, not ok or request == nil
            """)!;

        Assert.Equal("UIBagGems", info.Entrance);
        Assert.Equal([(long)eUIState.Closed, true], results);
    }
}
