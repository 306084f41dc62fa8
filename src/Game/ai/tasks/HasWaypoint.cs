using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether the way point the type names holds a point.</summary>
public sealed class HasWaypoint : ConditionTask
{
    public MonsterAIWaypointType WaypointType { get; set; }

    protected override Status OnCheck(Blackboard blackboard) =>
        AIWaypoints.Get(AIOwner.Blackboard(blackboard), WaypointType).HasValue ? Status.Success : Status.Failure;
}
