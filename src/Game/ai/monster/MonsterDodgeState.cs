/*
 * Moves the monster about while a frame timer on the blackboard runs down. On each update the tree
 * walks to the dodge point, clears it on arrival, or draws one if there is none. Only the timer
 * ends the state, so it also ends with an empty tree or a point not yet reached.
 */
using Client.Ai.Tasks;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>Steps aside to a random point after a cast, then chooses the next ability.</summary>
public class MonsterDodgeState : MonsterAITreeState
{
    public override void InitBehaviourTree()
    {
        var root = Root<BTSelector>("selDodgeRoot");
        // Without a speed above zero the inverted check succeeds and the selector stops here, so
        // no point is drawn.
        Cond(Not(root), new IsMoveSpeedLargerThan { EqualIncluded = false, Value = FScalar.zero });
        var dodge = Sequencer(root, "seqDodge");
        Cond(dodge, new HasWaypoint { WaypointType = MonsterAIWaypointType.Dodge });
        var walk = Selector(dodge, "selDodge");
        var arrived = Sequencer(walk, "seqDodgeArrived");
        Cond(arrived, new HasWaypointArrived { WaypointType = MonsterAIWaypointType.Dodge });
        List(arrived, new ResetMovement(), new ResetWaypoint { WaypointType = MonsterAIWaypointType.Dodge });
        Act(walk, new MoveAlongWaypoint { WaypointType = MonsterAIWaypointType.Dodge });
        Act(root, new RandWaypoint { WaypointType = MonsterAIWaypointType.Dodge });
    }

    protected override void OnEnter()
    {
        Board.DodgePoint = null;
        Board.DodgeStateTimer = OwnerAI!.DodgeFrames;
        base.OnEnter();
    }

    protected override void OnUpdate()
    {
        Board.DodgeStateTimer -= 1;
        UpdateTree();
        // With 10 dodge frames the tenth update leaves; with 0 the first one does, after a single
        // tree run.
        if (Board.DodgeStateTimer <= 0)
        {
            ChangeState(LMonsterAI.SelectAbilityState);
        }
    }

    protected override void OnExit()
    {
        base.OnExit();
        StopWalking();
    }
}
