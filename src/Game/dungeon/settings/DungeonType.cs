/*
 * Numbers the dungeon kinds. A script's number is cast straight to a member, so these values must
 * stay in step with the script data, and a new kind needs a number not yet used.
 */
namespace Client.Dungeon.Settings;

/// <summary>The kind of a dungeon, carried by its setting.</summary>
public enum DungeonType
{
    Normal = 0,
    DuJie = 1,
    Master = 2,
    SoloWorldBoss = 3,
    TowerClimbing = 4,
    TowerWatching = 5,
    Pvp = 6,
    SoloFamilyBoss = 7,
    UnrealGate = 8,
    RpgFight = 9,
    FamilyPvp = 10,
    CFPvp = 11,
    WuXingTower = 12,
    NumberGate = 13,
    JingYingDungeon = 14,
    BigWorldBossDungeon = 15,
    FiveDeclineDungeon = 16,
    FiveDeclineXinMoDungeon = 17,
    KillDemonBoss = 18,
    KillDemonPingTai = 19,
    SeasonGeneric = 20,
    SeasonGenericBoss = 21,
    LeagueGamePvp = 22,
    LeagueGamePve = 23,
    Reserved1 = 1001,
    Reserved2 = 1002,
    Reserved3 = 1003,
}
