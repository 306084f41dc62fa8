/*
 * Fills the host's class table with the run classes, so that a DungeonClass key leads to a new run
 * without the host naming the concrete type.
 */
using Client.Dungeon.Host;

namespace Client.Dungeon.Run;

/// <summary>The run classes, entered in the host's class table.</summary>
public static class DungeonTemplates
{
    /// <summary>Start-up calls this once, before any run is built.</summary>
    public static void Register()
    {
        // Each entry is a lambda and not a finished object: the constructor runs only when the
        // lambda is called, and each call gives a separate run, so two runs share no state machine
        // or rooms.
        DungeonClassTable.Register(DungeonClass.GenericDungeon, () => new GenericDungeon());
        DungeonClassTable.Register(DungeonClass.FamilyPvpDungeon, () => new FamilyPvpDungeon());
        DungeonClassTable.Register(DungeonClass.PvpDungeon, () => new PvpDungeon());
        DungeonClassTable.Register(DungeonClass.SoloTowerWatching, () => new SoloTowerWatching());
        DungeonClassTable.Register(DungeonClass.SoloWorldBoss, () => new SoloWorldBoss());
        DungeonClassTable.Register(DungeonClass.TowerClimbing, () => new TowerClimbing());
        DungeonClassTable.Register(DungeonClass.KillDemonDungeon, () => new KillDemonDungeon());
        DungeonClassTable.Register(DungeonClass.LeagueGamePveDungeon, () => new LeagueGamePveDungeon());
        DungeonClassTable.Register(DungeonClass.LeagueGamePvpDungeon, () => new LeagueGamePvpDungeon());
        DungeonClassTable.Register(DungeonClass.RpgDungeon, () => new RpgDungeon());
        DungeonClassTable.Register(DungeonClass.SoloFamilyBoss, () => new SoloFamilyBoss());
        DungeonClassTable.Register(DungeonClass.UnrealGate, () => new UnrealGate());
        DungeonClassTable.Register(DungeonClass.MultiPlayerDungeon, () => new MultiPlayerDungeon());
        // TowerWatching and SoloTowerWatching are separate classes under separate keys; the key
        // alone decides which one is built.
        DungeonClassTable.Register(DungeonClass.TowerWatching, () => new TowerWatching());
    }
}
