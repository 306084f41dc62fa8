using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>
/// Clears the way point the type names. The last chosen point stays, so the stuck counter of patrol and guard keeps
/// comparing against it until a new point is drawn.
/// </summary>
public sealed class ResetWaypoint : ActionTask
{
    public MonsterAIWaypointType WaypointType { get; set; }

    protected override void OnExecute(Blackboard blackboard)
    {
        var board = AIOwner.Blackboard(blackboard);
        switch (WaypointType)
        {
            case MonsterAIWaypointType.Patrol:
                board.PatrolPoint = null;
                break;
            case MonsterAIWaypointType.Dodge:
                board.DodgePoint = null;
                break;
            case MonsterAIWaypointType.Guard:
                board.GuardPoint = null;
                break;
            default:
                throw this.Abandon(AIWaypoints.Invalid(WaypointType));
        }

        EndAction(true);
    }
}
