using Client.Combat;
using Client.Core.Script.Binding;

namespace Client.Dungeon.Run;

/// <summary>The scripts' dungeon manager, found at "LuaDungeonManager": hero records, progress upload, death and revive rules.</summary>
public interface LuaDungeonManager
{
    void InitSHero(int dungeonId, SHero hero);

    void UploadDungeonProgress(int dungeonId, SHero hero);

    void UploadDungeonProgressCache();

    void OverwriteDungeonProgress();

    void ReportHeroDead(int dungeonId);

    bool CanRevive(int dungeonId);

    bool CanDungeonContinue();

    /// <summary>A script list of the team's hero records.</summary>
    LuaTable? BuildTeamSHero();

    /// <summary>A script list of the local player's hero records.</summary>
    LuaTable? BuildSingleSHero();

    string? SerializeTableToString(LuaTable table);

    LuaTable? ParseJsonStringToTable(string json);
}
