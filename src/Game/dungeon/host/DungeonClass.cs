/*
 * Names the run classes, whose values index DungeonClassTable's maker array, sized by their count,
 * so they must run gapless from 0.
 */
namespace Client.Dungeon.Host;

/// <summary>The run classes that dungeon templates name.</summary>
public enum DungeonClass
{
    GenericDungeon,
    SoloWorldBoss,
    TowerClimbing,
    MultiPlayerDungeon,
    TowerWatching,
    SoloTowerWatching,
    PvpDungeon,
    SoloFamilyBoss,
    UnrealGate,
    RpgDungeon,
    FamilyPvpDungeon,
    KillDemonDungeon,
    LeagueGamePvpDungeon,
    LeagueGamePveDungeon,
}
