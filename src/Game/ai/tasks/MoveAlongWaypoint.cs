/*
 * Points the owner's movement along the unit vector from its position to the way point, once per
 * execution.
 */
using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Heads the owner towards the way point; without a point the heading stays.</summary>
public sealed class MoveAlongWaypoint : ActionTask
{
    public MonsterAIWaypointType WaypointType { get; set; }

    protected override void OnExecute(Blackboard blackboard)
    {
        var board = AIOwner.Blackboard(blackboard);
        // An undefined type throws through Abandon before the point is read, whereas a missing
        // point, position or movement changes nothing and still ends in success.
        if (!AIWaypoints.IsDefined(WaypointType))
        {
            throw this.Abandon(AIWaypoints.Invalid(WaypointType));
        }

        if (AIWaypoints.Get(board, WaypointType) is { } point && AIOwner.TryPosition(board.MonsterAI, out var from)
            && AIOwner.Movement(board.MonsterAI) is { } movement)
        {
            movement.Dir = (point - from).normalized;
        }

        EndAction(true);
    }
}
