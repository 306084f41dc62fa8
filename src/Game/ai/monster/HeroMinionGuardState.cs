using Client.Ai.Tasks;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>
/// Walks a minion between random points around the life it guards, for a short random while. Leaving it does not stop
/// the minion: it walks on in its last direction until the next state sets one.
/// </summary>
public class HeroMinionGuardState : MonsterAITreeState
{
    public override void InitBehaviourTree()
    {
        var root = Root<BTSelector>("selGuardRoot");
        var guard = Sequencer(root, "seqGuard");
        Cond(guard, new HasWaypoint { WaypointType = MonsterAIWaypointType.Guard });
        var walk = Selector(guard, "selGuard");
        var arrived = Sequencer(walk, "seqGuardArrived");
        Cond(arrived, new HasWaypointArrived { WaypointType = MonsterAIWaypointType.Guard, CheckRadius = FScalar.one / FScalar.FromInt32(8) });
        List(arrived, new ResetMovement(), new ResetWaypoint { WaypointType = MonsterAIWaypointType.Guard });
        Act(walk, new MoveAlongWaypoint { WaypointType = MonsterAIWaypointType.Guard });
        var draw = Sequencer(root);
        Act(draw, new RandWaypoint { WaypointType = MonsterAIWaypointType.Guard });
        Act(draw, new Wait { WaitTime = Fps / 3, EndStatus = Status.Success });
    }

    protected override void OnEnter()
    {
        Board.GuardStateTimer = Draw(Fps / 3, Fps / 2);
        base.OnEnter();
    }

    protected override void OnUpdate()
    {
        var board = Board;
        board.GuardStateTimer -= 1;
        (board.GuardPoint, board.GuardCounter) = HeldPoint.Count(board.GuardPoint, board.LastGuardPoint, board.GuardCounter);
        if (UpdateTreeUnlessStunned() && board.GuardStateTimer <= 0)
        {
            ChangeState(LMonsterAI.SelectTargetState);
        }
    }
}
