using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// A room against the big-world boss of the first slot, which the scripts announce, keep in HP and close: killing
/// the monsters alone does not end it. Region-born and wave monsters are not spawned here.
/// </summary>
public class KillDemonRoom : GenericRoom
{
    public const string CloseKey = "BigWorldBossClose";

    public const string BossIndex = "BigWorldBoss1";

    protected override void BuildCheckMonsterClearSuccessSubTree(BTSelector selCheckSuccess) => BuildBossClosedCheck(selCheckSuccess, CloseKey);

    protected override void BuildBornRegionBornMonsterSubTree(BTParallel parallelBornMonster)
    {
        BuildReportDamageSubTree(parallelBornMonster, BossIndex);
        BuildRecoverMpSubTree(parallelBornMonster);
    }

    protected override void BuildBornWaveMonsterSubTree(BTParallel parallelBornMonster) =>
        BuildBornBigWorldBossSubTree(BuildBornBigWorldBossParallel(parallelBornMonster), BossIndex);
}
