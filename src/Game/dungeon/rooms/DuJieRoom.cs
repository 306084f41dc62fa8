using Client.Dungeon.Tasks;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// A trial room whose result window belongs to the scripts: its end announces the result instead of clearing the
/// field and opening the settlement, and once ended it can no longer fail.
/// </summary>
public class DuJieRoom : GenericRoom
{
    public const string ShowResultEvent = "ShowDuJieJieSuan";

    /// <summary>The room is not marked finished: the scripts' result window takes over from here.</summary>
    protected override void BuildSettleDungeonSubTree(BTSelector selSettleSuccess)
    {
        var seq = Sequencer(selSettleSuccess, "seqSettleDungeon");
        Cond(seq, new IsLastRoom());
        Act(seq, SucceedAfter(Fps));
        Act(seq, new ActionList { Actions = [new SetLastRoomPass { Pass = true }, new SetRoomEnd(), new BroadcastMessage { Message = ShowResultEvent }] });
    }

    protected override void BuildFailureActionsSubTree(BTSequencer seqFailure)
    {
        var seq = Sequencer(seqFailure, "seqFailureActions");
        Cond(Not(seq), new IsRoomEnd());
        Act(seq, new ActionList { Actions = [new SetLastRoomPass { Pass = false }, new SetRoomEnd(), new SetRoomFinished(), new BroadcastMessage { Message = ShowResultEvent }] });
    }
}
