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

    /// <summary>The room fails when its time runs out with result 0.</summary>
    protected static void BuildTimeOutFailureCheck(BTSelector selCheckFailure)
    {
        var seq = Sequencer(selCheckFailure, "seqCheckTimeOutFailure");
        Cond(seq, new IsRoomTimeOut());
        Cond(seq, new IsRoomTimeOutResultEqual { TimeOutResult = 0 });
    }

    /// <summary>
    /// Every second the boss HP the scripts hold goes onto the living boss of each slot, and then the scripts are asked
    /// for the damage dealt.
    /// </summary>
    protected static void BuildReportDamageSubTree(BTParallel parallelBornMonster, params string[] bossIndices)
    {
        var seq = Sequencer(parallelBornMonster, "seqReportDamage");
        var covers = new ActionList { ExecutionMode = ActionList.ActionsExecutionMode.ActionsRunInParallel };
        foreach (string bossIndex in bossIndices)
        {
            covers.Actions.Add(new CoverBigWorldBossHp { BossIndex = bossIndex });
        }

        Act(Optional(seq), covers);
        Act(seq, SucceedAfter(Fps));
        Act(seq, new BigWorldBossReportDamage());
    }

    /// <summary>The parallel that holds one boss sequence per slot, in place of the wave sequence.</summary>
    protected static BTParallel BuildBornBigWorldBossParallel(BTParallel parallelBornMonster) =>
        Parallel(parallelBornMonster, "parallelBornBigWorldBoss", dynamic: true);

    /// <summary>
    /// Once the scripts announce a boss the slot has not made yet: the slot's present boss goes, the born effect plays,
    /// and the announced boss is made when the effect ends.
    /// </summary>
    protected static void BuildBornBigWorldBossSubTree(BTParallel parallelBornBigWorldBoss, string bossIndex)
    {
        var seq = Sequencer(parallelBornBigWorldBoss, "seqBornBigWorldBoss" + bossIndex);
        Cond(seq, new IsNextBigWorldBossReady { BossIndex = bossIndex });
        Act(seq, new DieCurrentBigWorldBoss { BossIndex = bossIndex });
        Act(seq, new PlayBigWorldBossBornEffect { BossIndex = bossIndex });
        Act(seq, SucceedAfter(BornEffectFrames));
        Act(seq, new BornBigWorldBoss { BossIndex = bossIndex });
    }
}
