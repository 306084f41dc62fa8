/*
 * Boots a script host without the table manager and replaces its Lua setting managers with small
 * fakes that tests fill and inspect. The constructor's order matters: class registration, script
 * boot, the fake managers, then Init of the C# managers and a fixed random seed. Dispose empties
 * the process-wide manager caches before the script world goes.
 */
using Client.Combat;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Dungeon.Host;
using Client.Tests.Core.Script;
using Engine.Diagnostics;

namespace Client.Tests.Dungeon;

/// <summary>
/// A booted script host with small script-side setting managers: tests fill "Dungeons", "Rooms" and "Gates" by id or
/// name, and read what the system asked in "Asked" and "PoolCalls". A pool's born point is group "pool" + id and
/// number value mod 7.
/// </summary>
public sealed class DungeonScripts : IDisposable
{
    /// <summary>
    /// An id or name that a test has not filled in yields nil. For example, pool 3 with value 10
    /// gives "pool3" and point 10 % 7 = 3.
    /// </summary>
    private const string Managers = """
        Asked = {} Dungeons = {} Rooms = {} Gates = {} PoolCalls = {}
        LuaDungeonSettingManager = {}
        function LuaDungeonSettingManager:GetDungeonSetting(id) Asked[#Asked + 1] = id return Dungeons[id] end
        LuaDungeonRoomSettingManager = {}
        function LuaDungeonRoomSettingManager:GetRoomSetting(name) Asked[#Asked + 1] = name return Rooms[name] end
        function LuaDungeonRoomSettingManager:RandBornPoint(pool, v, dungeon)
          PoolCalls[#PoolCalls + 1] = v
          return { BornGroup = "pool" .. pool, BornPoint = v % 7 }
        end
        function LuaDungeonRoomSettingManager:GetNumberGateBornSettings(id) return Gates[id] end
        """;

    public DungeonScripts(SampleBundles bundles, bool withManagers = true)
    {
        CombatLuaClasses.Register();
        DungeonLuaClasses.Register();
        DungeonTemplates.Register();
        Scripts = new ScriptWorld(bundles.Folder, withTables: false);
        // Reading BootFrames runs frames until the boot succeeds or fails; ToString only turns the
        // read into a statement.
        Scripts.BootFrames.ToString();
        DL = new GameClientDLFixture(Scripts.Host).DL;
        if (withManagers)
        {
            Run(Managers);
        }

        DungeonSettingManager.Instance.Init();
        DungeonRoomSettingManager.Instance.Init();
        Seed(1, 2);
    }

    public ScriptWorld Scripts { get; }

    public GameClientDL DL { get; }

    public CapturingLogSink Log => Scripts.Log;

    /// <summary>
    /// Lua integers arrive boxed as long, so the cast must be to exactly that type.
    /// </summary>
    public long AskedCount => (long)Lua("#Asked")!;

    public void Run(string chunk) => Scripts.Scripts.DoString(chunk);

    /// <summary>
    /// Takes an expression, not a statement, and keeps only the first result.
    /// </summary>
    public object? Lua(string expression) => Scripts.Scripts.DoString("return " + expression)?.FirstOrDefault();

    public static void Seed(ulong state, ulong sequence)
    {
        GameClientDL.Instance.DungeonRngInitState = state;
        GameClientDL.Instance.DungeonRngInitSeq = sequence;
        GameClientDL.Instance.SeedDungeonRng();
    }

    public void Dispose()
    {
        DungeonSettingManager.Instance.ClearCache();
        DungeonRoomSettingManager.Instance.ClearCache();
        Scripts.Dispose();
    }
}
