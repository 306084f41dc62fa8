using Client.Combat;
using Client.Core.Script;
using Client.Core.Table;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Net.Rpc;
using Client.Player;
using Client.Social;
using Engine.Assets;
using Engine.Core;
using Engine.Loop;

namespace ContentPacker;

/// <summary>
/// The room check over the dungeon records as the game reads them: the packed scripts booted in a headless host and
/// read through the game's own setting managers, so a record the game would misread fails the pack instead of a run.
/// </summary>
public static class DungeonRecordCheck
{
    private const string ScriptsFolder = "content/scripts";
    private const float FrameSeconds = 1f / 30f;
    private static readonly TimeSpan _bootLimit = TimeSpan.FromSeconds(30);

    // The scripts' dungeon manager keeps its records by id; the check walks them in id order.
    private const string DungeonIds = """
        local ids = {}
        for id in pairs(LuaDungeonSettingManager.byId or {}) do ids[#ids + 1] = id end
        table.sort(ids)
        return table.unpack(ids)
        """;

    /// <summary>
    /// The problems of every dungeon's records, each prefixed with the scripts folder. Content without scripts, or
    /// scripts without a dungeon manager, has no records to check.
    /// </summary>
    public static IReadOnlyList<string> Run(string outputRoot, BundleKey? key, IEnumerable<RoomTemplate> templates)
    {
        if (key is null || !File.Exists(Path.Combine(outputRoot, BundleNames.AppendExtension(LuaScriptMgr.ScriptBundleName))))
        {
            return [];
        }

        RegisterScriptClasses();
        var previousSource = BundleSources.Current;
        BundleSources.Current = new PackedBundleSource(outputRoot, key);
        var host = new Host();
        try
        {
            var scripts = Boot(host);
            if (scripts.GetLuaMember<object>("LuaDungeonSettingManager") is null)
            {
                return [];
            }

            // A room record's pooled born points are drawn from the run's generator, which the dungeon host holds.
            new GameObject("GameClientDL", host.World).AddComponent<GameClientDL>();
            SettingManagers.InitAll();
            var templateList = templates.ToArray();
            var problems = new List<string>();
            foreach (var id in (scripts.DoString(DungeonIds) ?? []).Select(System.Convert.ToInt32))
            {
                var dungeon = DungeonSettingManager.Instance.GetDungeonSetting(id)
                              ?? throw new ContentException($"{ScriptsFolder}: dungeon {id} is listed but has no record");
                problems.AddRange(RoomChecks.CheckDungeon(dungeon,
                    name => DungeonRoomSettingManager.Instance.GetRoomSetting(name, id), templateList)
                    .Select(p => $"{ScriptsFolder}: {p}"));
            }

            return problems;
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"{ScriptsFolder}: {e.Message}", e);
        }
        finally
        {
            SettingManagers.ClearCaches();
            host.Quit();
            BundleSources.Current = previousSource;
        }
    }

    private static LuaScriptMgr Boot(Host host)
    {
        var root = new GameObject("GameClient", host.World);
        var scriptObject = new GameObject("LuaScriptMgr", host.World);
        scriptObject.Transform.SetParent(root.Transform);
        var scripts = scriptObject.AddComponent<LuaScriptMgr>();
        var deadline = DateTime.UtcNow + _bootLimit;
        while (!scripts.IsInitialized)
        {
            host.Frame(FrameSeconds);
            if (scripts.BootFailure is { } failure)
            {
                throw new ContentException($"{ScriptsFolder}: the scripts do not boot: {failure.Message}", failure);
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new ContentException($"{ScriptsFolder}: the scripts did not boot within {_bootLimit.TotalSeconds} s");
            }

            // The script bundle loads on a worker thread; give it a moment between frames.
            Thread.Sleep(1);
        }

        return scripts;
    }

    private static void RegisterScriptClasses()
    {
        TableLuaClasses.Register();
        ScriptLuaClasses.Register();
        NetLuaClasses.Register();
        SocialLuaClasses.Register();
        PlayerLuaClasses.Register();
        CombatLuaClasses.Register();
        DungeonLuaClasses.Register();
    }
}
