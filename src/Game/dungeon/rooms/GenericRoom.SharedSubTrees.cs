using Client.Ai.Tasks;
using Client.Dungeon.Tasks;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>Sub-trees that several room types put in place of a generic one.</summary>
public partial class GenericRoom
{
    /// <summary>Heroes gain the scripts' MP every two seconds; the dynamic parallel restarts the sequence when it ends.</summary>
    protected static void BuildRecoverMpSubTree(BTParallel parallelBornMonster)
    {
        var seq = Sequencer(parallelBornMonster, "seqRecoverMp");
        Act(seq, new RecoverHeroMp());
        Act(seq, SucceedAfter(Fps * 2));
    }

    /// <summary>The room succeeds once the scripts set the close key to 1; killing the monsters alone does not end it.</summary>
    protected static void BuildBossClosedCheck(BTSelector selCheckSuccess, string closeKey) =>
        Cond(selCheckSuccess, new IsLuaLongBBVariableEqual { VariableName = closeKey, Value = LuaLong.One });

    /// <summary>
    /// Every second the scripts' HP goes to each slot's living boss, then the scripts are asked to report the damage.
    /// </summary>
    protected static void BuildBigWorldReportDamageSubTree(BTParallel parallelBornMonster, params string[] bossIndices)
    {
        var seq = Sequencer(parallelBornMonster, "seqReportDamage");
        var covers = new ActionList { ExecutionMode = ActionList.ActionsExecutionMode.ActionsRunInParallel };
        foreach (var index in bossIndices)
        {
            covers.Actions.Add(new CoverBigWorldBossHp { BossIndex = index });
        }

        Act(Optional(seq), covers);
        Act(seq, SucceedAfter(Fps));
        Act(seq, new BigWorldBossReportDamage());
    }

    /// <summary>An announced boss of the slot replaces the slot's present one after its born effect.</summary>
    protected static void BuildBigWorldBossSequence(BTParallel parallel, string bossIndex)
    {
        var seq = Sequencer(parallel, "seqBornBigWorldBoss" + bossIndex);
        Cond(seq, new IsNextBigWorldBossReady { BossIndex = bossIndex });
        Act(seq, new DieCurrentBigWorldBoss { BossIndex = bossIndex });
        Act(seq, new PlayBigWorldBossBornEffect { BossIndex = bossIndex });
        Act(seq, SucceedAfter(BornEffectFrames));
        Act(seq, new BornBigWorldBoss { BossIndex = bossIndex });
    }
}
