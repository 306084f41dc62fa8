/*
 * Lets the monster wander until a randomly drawn frame timer runs out. The tree walks to the
 * patrol point, clears it on arrival and draws another when none is set. OnUpdate counts the
 * timer, gives up a point that stays the same for too long, and only then runs the tree.
 */
using Client.Ai.Tasks;
using Client.Dungeon.Host;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>Walks between random points near the monster for a random while, then looks for targets again.</summary>
public class MonsterPatrolState : MonsterAITreeState
{
    public override void InitBehaviourTree()
    {
        var root = Root<BTSelector>("selPatrolRoot");
        // This check and the next end the selector when they succeed, so a monster that may not
        // move or has no speed draws no point.
        Cond(root, new IsInLifeState { StateName = DisableMove });
        Cond(Not(root), new IsMoveSpeedLargerThan { EqualIncluded = false, Value = FScalar.zero });
        var patrol = Sequencer(root, "seqPatrol");
        Cond(patrol, new HasWaypoint { WaypointType = MonsterAIWaypointType.Patrol });
        var walk = Selector(patrol, "selPatrol");
        var arrived = Sequencer(walk, "seqPatrolArrived");
        Cond(arrived, new HasWaypointArrived { WaypointType = MonsterAIWaypointType.Patrol });
        List(arrived, new ResetMovement(), new ResetWaypoint { WaypointType = MonsterAIWaypointType.Patrol });
        Act(walk, new MoveAlongWaypoint { WaypointType = MonsterAIWaypointType.Patrol });
        var draw = Sequencer(root);
        Act(draw, new RandWaypoint { WaypointType = MonsterAIWaypointType.Patrol });
        Act(draw, new Wait { WaitTime = Fps / 3, EndStatus = Status.Success });
    }

    protected override void OnEnter()
    {
        // At 30 frames per second this gives 15 to 30 updates.
        Board.PatrolStateTimer = Draw(Fps / 2, Fps);
        base.OnEnter();
    }

    protected override void OnUpdate()
    {
        var board = Board;
        board.PatrolStateTimer -= 1;
        // The count is not reset on entry. At 30 frames per second the limit is 60, while a visit
        // without a stun lasts at most 30 updates, so it builds up over several visits. While
        // either point is missing it stays as it is.
        if (board.PatrolPoint is { } point && board.LastPatrolPoint is { } last)
        {
            if (point == last)
            {
                board.PatrolCounter += 1;
                if (board.PatrolCounter == 2 * Fps)
                {
                    // A point the monster cannot reach is given up.
                    board.PatrolPoint = null;
                    board.PatrolCounter = 0;
                }
            }
            else
            {
                board.PatrolCounter = 0;
            }
        }

        // The timer has already been counted down, so a stun delays only the tree and the change
        // of state; a timer that ran out meanwhile ends the patrol on the first free update.
        if (IsInLifeState(Stun))
        {
            return;
        }

        UpdateTree();
        if (board.PatrolStateTimer <= 0)
        {
            ChangeState(LMonsterAI.SelectTargetState);
        }
    }

    protected static int Draw(int min, int max) =>
        (GameClientDL.Random ?? throw new InvalidOperationException("the AI draws its timers from the run's generator, which is not set")).Next(min, max);
}
