using Client.Ai.Monster;
using Client.Combat;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>What every monster AI task reads first: its blackboard, the AI that owns it, and the bodies of actors.</summary>
internal static class AIOwner
{
    /// <summary>1/8, the least radius any sight, range or selection test works with.</summary>
    public static readonly FScalar LeastRadius = FScalar.FromRaw(128);

    public static MonsterAIBlackboard Blackboard(Blackboard blackboard) =>
        blackboard as MonsterAIBlackboard
        ?? throw new ArgumentException("a monster AI task runs on a monster AI blackboard", nameof(blackboard));

    public static LMonsterAI Of(Blackboard blackboard) =>
        Blackboard(blackboard).MonsterAI ?? throw new InvalidOperationException("the monster AI blackboard has no owner");

    /// <summary>The 2D position of the component's logic object; false when the object is gone.</summary>
    public static bool TryPosition(LComponent actor, out FVector2 position)
    {
        if (actor.transform is { } transform)
        {
            position = transform.position;
            return true;
        }

        position = FVector2.zero;
        return false;
    }

    /// <summary>
    /// The actor's body: its position plus its circle collider's centre offset, with that collider's radius; without a
    /// circle collider the position with radius 0. False when the logic object is gone.
    /// </summary>
    public static bool TryBody(LComponent actor, out FVector2 centre, out FScalar radius)
    {
        if (!TryPosition(actor, out centre))
        {
            radius = FScalar.zero;
            return false;
        }

        if (actor.GetComponent<LCircleCollider2D>() is { } circle)
        {
            centre += circle.center;
            radius = circle.radius;
        }
        else
        {
            radius = FScalar.zero;
        }

        return true;
    }

    /// <summary>v × 100 / m in 64 bits, truncated towards zero; 0 when m is 0.</summary>
    public static LuaLong Percent(LuaLong value, LuaLong maximum) => value.PercentOf100(maximum);

    /// <summary>Takes the movement of the owner's logic object, when it has one.</summary>
    public static LMovement? Movement(LMonsterAI ai) => ai.GetComponent<LMovement>();
}
