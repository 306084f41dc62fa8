using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>
/// Whether the owner stands within the check radius of the way point. A body wider than the check radius arrives as
/// soon as the point is under it, so a large monster does not circle a point it already covers.
/// </summary>
public sealed class HasWaypointArrived : ConditionTask
{
    public MonsterAIWaypointType WaypointType { get; set; }

    public FScalar CheckRadius { get; set; } = FScalar.FromRaw(128);

    protected override Status OnCheck(Blackboard blackboard)
    {
        var board = AIOwner.Blackboard(blackboard);
        if (AIWaypoints.Get(board, WaypointType) is not { } point || !AIOwner.TryPosition(board.MonsterAI, out var position))
        {
            return Status.Failure;
        }

        var radius = CheckRadius;
        if (board.MonsterAI.GetComponent<LCircleCollider2D>() is { } circle && circle.radius > radius)
        {
            radius = circle.radius;
        }

        return (point - position).magnitude < radius ? Status.Success : Status.Failure;
    }
}
