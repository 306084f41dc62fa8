using Client.Ai.Monster;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>
/// Draws a way point in the square around the owner (or, for guarding, around the guarded life), kept inside the
/// room. Walls are not looked at: the stuck counters of patrol and guard drop a point that cannot be reached. Every
/// run that gets as far as drawing takes exactly two values of the run's generator, x first.
/// </summary>
public sealed class RandWaypoint : ActionTask
{
    public MonsterAIWaypointType WaypointType { get; set; }

    protected override void OnExecute(Blackboard blackboard)
    {
        var board = AIOwner.Blackboard(blackboard);
        var ai = board.MonsterAI;
        if (!AIWaypoints.IsDefined(WaypointType))
        {
            throw this.Abandon(new InvalidOperationException($"Invalid WaypointType {WaypointType}"));
        }

        LComponent? around = WaypointType == MonsterAIWaypointType.Guard ? ai.GuardTarget : ai;
        if (around is null || !AIOwner.TryPosition(around, out var centre))
        {
            EndAction(false);
            return;
        }

        var half = WaypointType == MonsterAIWaypointType.Dodge ? ai.DodgeRadius : ai.PatrolRadius;
        var size = (RoomCtx.RoomBlackboard ?? throw this.Abandon(new InvalidOperationException("a way point is drawn outside a room"))).MapSize;
        var random = GameClientDL.Instance.Random ?? throw this.Abandon(new InvalidOperationException("a way point is drawn before the run's generator exists"));
        var x = random.NextFScalar(centre.x - half, centre.x + half);
        var y = random.NextFScalar(centre.y - half, centre.y + half);
        var point = new FVector2(FScalar.Clamp(x, FScalar.zero, size.x), FScalar.Clamp(y, FScalar.zero, size.y));
        switch (WaypointType)
        {
            case MonsterAIWaypointType.Patrol:
                board.PatrolPoint = point;
                board.LastPatrolPoint = point;
                break;
            case MonsterAIWaypointType.Dodge:
                board.DodgePoint = point;
                break;
            default:
                board.GuardPoint = point;
                board.LastGuardPoint = point;
                break;
        }

        EndAction(true);
    }
}
