using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>The blackboard's way points addressed by <see cref="MonsterAIWaypointType"/>.</summary>
internal static class AIWaypoints
{
    public static bool IsDefined(MonsterAIWaypointType type) =>
        type is MonsterAIWaypointType.Patrol or MonsterAIWaypointType.Dodge or MonsterAIWaypointType.Guard;

    public static InvalidOperationException Invalid(MonsterAIWaypointType type) => new($"Invalid MonsterAIWaypointType {type}");

    /// <summary>The point the type names, or none; an undefined type raises.</summary>
    public static FVector2? Get(MonsterAIBlackboard blackboard, MonsterAIWaypointType type) => type switch
    {
        MonsterAIWaypointType.Patrol => blackboard.PatrolPoint,
        MonsterAIWaypointType.Dodge => blackboard.DodgePoint,
        MonsterAIWaypointType.Guard => blackboard.GuardPoint,
        _ => throw Invalid(type),
    };
}
