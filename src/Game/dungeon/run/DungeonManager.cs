/*
 * Forwards the client's calls about dungeon progress, revival and team heroes to the script object
 * found under ScriptPath. Init looks that object up and has to run before the forwarding methods,
 * which all reach it through Scripts; Dispose lets it go. Hero lists arrive as Lua tables and
 * leave as arrays made by Heroes.
 */
using Client.Combat;
using Client.Core.Script.Binding;
using Client.Dungeon.Settings;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>The bridge to the scripts' dungeon manager, and the one rule the system computes itself: whether the run is a PvP one.</summary>
public sealed class DungeonManager : Singleton<DungeonManager>, IDisposable
{
    private const string ScriptPath = "LuaDungeonManager";

    private LuaDungeonManager? _luaManager;
    private bool _disposed;

    ~DungeonManager() => _disposed = true;

    /// <summary>False outside a run; true for the PvP kinds of dungeon.</summary>
    public static bool IsInPvpDungeon =>
        RoomCtx.Dungeon?.Setting?.DungeonType is DungeonType.Pvp or DungeonType.FamilyPvp or DungeonType.CFPvp or DungeonType.LeagueGamePvp;

    /// <summary>
    /// Reads the field on every call, so a forwarder uses what the latest Init found and meets the
    /// null that Dispose leaves.
    /// </summary>
    private LuaDungeonManager Scripts => ScriptRecords.Required(_luaManager, ScriptPath);

    public void Init() => _luaManager = ScriptRecords.Find<LuaDungeonManager>(ScriptPath);

    public void InitSHero(int dungeonId, SHero hero) => Scripts.InitSHero(dungeonId, hero);

    public void UploadDungeonProgress(int dungeonId, SHero hero) => Scripts.UploadDungeonProgress(dungeonId, hero);

    public void UploadDungeonProgressCache() => Scripts.UploadDungeonProgressCache();

    public void OverwriteDungeonProgress() => Scripts.OverwriteDungeonProgress();

    public void ReportHeroDead(int dungeonId) => Scripts.ReportHeroDead(dungeonId);

    public bool CanRevive(int dungeonId) => Scripts.CanRevive(dungeonId);

    public bool CanDungeonContinue() => Scripts.CanDungeonContinue();

    public SHero[] BuildTeamSHero() => Heroes(Scripts.BuildTeamSHero());

    public SHero[] BuildSingleSHero() => Heroes(Scripts.BuildSingleSHero());

    /// <summary>
    /// A null from the script becomes an empty string here, whereas ParseJsonStringToTable passes
    /// null on to its caller.
    /// </summary>
    public string SerializeTableToString(LuaTable table) => Scripts.SerializeTableToString(table) ?? string.Empty;

    public LuaTable? ParseJsonStringToTable(string json) => Scripts.ParseJsonStringToTable(json);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _luaManager = null;
        _disposed = true;
        GC.SuppressFinalize(this);
    }

    private static SHero[] Heroes(LuaTable? list)
    {
        if (list is null)
        {
            return [];
        }

        // This method owns the table and releases it on exit. The spread below copies the heroes
        // into an array first, so no lazy sequence outlives the table.
        using (list)
        {
            // OfType drops null entries, so the array can be shorter than the list; the rest keep
            // their order.
            return [.. list.OrderedValues<SHero>().OfType<SHero>()];
        }
    }
}
