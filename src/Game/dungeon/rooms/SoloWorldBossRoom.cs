using Client.Dungeon.Tasks;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// A room against one world boss at a time that the scripts announce by raising its server index; the room keeps the
/// boss's HP in line with the scripts every second and asks them for the damage dealt.
/// </summary>
public class SoloWorldBossRoom : GenericRoom
{
    public const string CloseKey = "WorldBossClose";

    protected override void BuildBornWaveMonsterSubTree(BTParallel parallelBornMonster)
    {
        var seq = Sequencer(parallelBornMonster, "seqSoloWorldBoss");
        Cond(seq, new IsNextSoloWorldBossReady());
        Act(seq, new DieCurrentSoloWorldBoss());
        Act(seq, new PlaySoloWorldBossBornEffect());
        Act(seq, SucceedAfter(BornEffectFrames));
        Act(seq, new BornSoloWorldBoss());
    }

    protected override void BuildBornTimeMonsterSubTree(BTParallel parallelBornMonster)
    {
        var seq = Sequencer(parallelBornMonster, "seqReportDamage");
        Act(Optional(seq), new CoverSoloWorldBossHp());
        Act(Optional(seq), new RebornSoloWorldBoss());
        Act(seq, SucceedAfter(Fps));
        Act(seq, new SoloWorldBossReportDamage());
    }

    protected override void BuildBornRegionBornMonsterSubTree(BTParallel parallelBornMonster) => BuildRecoverMpSubTree(parallelBornMonster);

    protected override void BuildCheckMonsterClearSuccessSubTree(BTSelector selCheckSuccess) => BuildBossClosedCheck(selCheckSuccess, CloseKey);
}
