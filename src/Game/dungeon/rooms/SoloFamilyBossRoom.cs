using Client.Dungeon.Tasks;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// A room against a family boss that the scripts announce by setting its id; the room clears the field, makes the
/// boss at its born point and keeps its HP in line with the scripts.
/// </summary>
public class SoloFamilyBossRoom : GenericRoom
{
    public const string CloseKey = "FamilyBossClose";

    protected override void BuildBornWaveMonsterSubTree(BTParallel parallelBornMonster)
    {
        var seq = Sequencer(parallelBornMonster, "seqSoloFamilyBoss");
        Cond(seq, new IsNextSoloFamilyBossReady());
        Act(seq, new ClearAllMonsters());
        Act(seq, new PlaySoloFamilyBossBornEffect());
        Act(seq, SucceedAfter(BornEffectFrames));
        Act(seq, new BornSoloFamilyBoss());
    }

    protected override void BuildBornTimeMonsterSubTree(BTParallel parallelBornMonster)
    {
        var seq = Sequencer(parallelBornMonster, "seqReportDamage");
        Act(Optional(seq), new CoverSoloFamilyBossHp());
        Act(seq, SucceedAfter(Fps));
        Act(seq, new SoloFamilyBossReportDamage());
    }

    protected override void BuildBornRegionBornMonsterSubTree(BTParallel parallelBornMonster) => BuildRecoverMpSubTree(parallelBornMonster);

    protected override void BuildCheckMonsterClearSuccessSubTree(BTSelector selCheckSuccess) => BuildBossClosedCheck(selCheckSuccess, CloseKey);
}
