using Client.Dungeon.Tasks;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>A duel: the room is won when the opponent's hero dies and lost when the local one does.</summary>
public class PvpRoom : GenericRoom
{
    protected override void BuildCheckFailureSubTree(BTSequencer seqFailure)
    {
        var selCheckFailure = Selector(seqFailure, "selCheckFailure");
        BuildTimeOutFailureCheck(selCheckFailure);
        Cond(selCheckFailure, new IsMainHeroDead());
    }

    protected override void BuildCheckMonsterClearSuccessSubTree(BTSelector selCheckSuccess) => Cond(selCheckSuccess, new IsSubHeroDead());
}
