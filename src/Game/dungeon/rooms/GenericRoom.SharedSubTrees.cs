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
}
