using Client.Ai.Monster;
using Client.Combat;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>The AI's target fields addressed by <see cref="MonsterAITargetType"/>.</summary>
internal static class AITargets
{
    /// <summary>The life state in which an actor cannot be chosen, chased or cast at.</summary>
    public const string HidingState = "Hiding";

    public static bool IsDefined(MonsterAITargetType type) =>
        type is MonsterAITargetType.SpellTarget or MonsterAITargetType.ChaseTarget or MonsterAITargetType.FollowTarget;

    public static InvalidOperationException Invalid(MonsterAITargetType type) => new($"Invalid MonsterAITargetType {type}");

    /// <summary>The target the type names; an undefined type raises.</summary>
    public static LLife? Get(LMonsterAI ai, MonsterAITargetType type) => type switch
    {
        MonsterAITargetType.SpellTarget => ai.SpellTarget,
        MonsterAITargetType.ChaseTarget => ai.ChaseTarget,
        MonsterAITargetType.FollowTarget => ai.FollowTarget,
        _ => throw Invalid(type),
    };

    /// <summary>Writes the target the type names; an undefined type raises and writes nothing.</summary>
    public static void Set(LMonsterAI ai, MonsterAITargetType type, LLife? life)
    {
        switch (type)
        {
            case MonsterAITargetType.SpellTarget:
                ai.SpellTarget = life;
                break;
            case MonsterAITargetType.ChaseTarget:
                ai.ChaseTarget = life;
                break;
            case MonsterAITargetType.FollowTarget:
                ai.FollowTarget = life;
                break;
            default:
                throw Invalid(type);
        }
    }

    /// <summary>
    /// Whether the target's body lies strictly within the reach around the owner's body: the larger of the radius
    /// (at least 1/8) and the owner's own radius, plus the target's radius.
    /// </summary>
    public static bool IsInReach(LMonsterAI ai, LLife target, FScalar radius)
    {
        radius = FScalar.Max(radius, AIOwner.LeastRadius);
        if (!AIOwner.TryBody(ai, out var p, out var a) || !AIOwner.TryBody(target, out var q, out var b))
        {
            return false;
        }

        return (p - q).magnitude < FScalar.Max(radius, a) + b;
    }
}

/// <summary>An action that raises for a bad parameter ends first, so that its next run starts afresh and raises again.</summary>
internal static class ActionAbandon
{
    public static Exception Abandon(this ActionTask action, Exception error)
    {
        action.EndAction(false);
        return error;
    }
}
