namespace Client.Dungeon.Host;

/// <summary>
/// Which run class a dungeon template builds, and how each class is made. The rows are tried in order with names
/// compared ignoring case, the first match wins, and a template no row names builds the generic run. A class whose
/// maker has not been registered builds nothing: standing in another class for it would play a run by rules it
/// does not have.
/// </summary>
public static class DungeonClassTable
{
    // (templates, class, class when the team is a multi-player one); the multi-player test runs only for rows that have one.
    private static readonly (string[] Templates, DungeonClass Single, DungeonClass? Multi)[] _rows =
    [
        (["Generic"], DungeonClass.GenericDungeon, null),
        (["SoloWorldBoss"], DungeonClass.SoloWorldBoss, null),
        (["TowerClimbing"], DungeonClass.TowerClimbing, null),
        (["MultiPlayer"], DungeonClass.GenericDungeon, DungeonClass.MultiPlayerDungeon),
        (["TowerWatching"], DungeonClass.SoloTowerWatching, DungeonClass.TowerWatching),
        (["PvpDungeon"], DungeonClass.PvpDungeon, null),
        (["SoloFamilyBoss"], DungeonClass.SoloFamilyBoss, null),
        (["UnrealGate"], DungeonClass.UnrealGate, null),
        (["RpgDungeon"], DungeonClass.RpgDungeon, null),
        (["FamilyPvpDungeon"], DungeonClass.FamilyPvpDungeon, null),
        (["BigWorldBossDungeon"], DungeonClass.GenericDungeon, DungeonClass.MultiPlayerDungeon),
        (["FiveDeclineDungeon", "FiveDeclineXinMoDungeon"], DungeonClass.GenericDungeon, null),
        (["KillDemonBossDungeon", "KillDemonPingTaiDungeon"], DungeonClass.KillDemonDungeon, null),
        (["LeagueGamePvp"], DungeonClass.LeagueGamePvpDungeon, null),
        (["LeagueGamePve"], DungeonClass.LeagueGamePveDungeon, null),
    ];

    private static readonly Func<Run.Dungeon>?[] _makers = new Func<Run.Dungeon>?[Enum.GetValues<DungeonClass>().Length];

    /// <summary>The class of the template's row; the multi-player test is asked at most once, and only for a row that depends on it.</summary>
    public static DungeonClass Choose(string? template, Func<bool> isMultiPlayer)
    {
        ArgumentNullException.ThrowIfNull(isMultiPlayer);
        foreach (var (templates, single, multi) in _rows)
        {
            if (Array.Exists(templates, name => string.Equals(name, template, StringComparison.InvariantCultureIgnoreCase)))
            {
                return multi is { } multiClass && isMultiPlayer() ? multiClass : single;
            }
        }

        return DungeonClass.GenericDungeon;
    }

    /// <summary>The part that defines a run class registers its maker at start-up; null takes it back.</summary>
    public static void Register(DungeonClass dungeonClass, Func<Run.Dungeon>? maker) => _makers[(int)dungeonClass] = maker;

    /// <summary>A new run of the class; none while the class has no maker.</summary>
    public static Run.Dungeon? Create(DungeonClass dungeonClass) => _makers[(int)dungeonClass]?.Invoke();
}
