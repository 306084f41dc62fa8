using yvLockstep;

namespace Client.Combat;

/// <summary>
/// A room's experience orb logic objects between orbs, each with its orb and its mover, from the kit's
/// <see cref="LGameObjectPool"/>: an orb takes its id and scene place when it drops, exactly as one made new, so the
/// world is the same without the pool. Warmed when the room is built, as orbs may lie until the room ends.
/// </summary>
public sealed class ExpOrbPool
{
    private readonly LGameObjectPool _logic = new(go =>
    {
        go.AddComponent<LExp>();
        go.AddComponent<LMovement>();
    });

    public int IdleCount => _logic.IdleCount;

    /// <summary>Objects ever built for this pool, warmed or made because it ran dry.</summary>
    public int BuiltCount => _logic.BuiltCount;

    /// <summary>Builds idle objects until <paramref name="count"/> wait; takes no ids.</summary>
    public void Warm(int count) => _logic.Warm(count);

    /// <summary>An orb object named <paramref name="name"/>, as if just made with its orb and mover.</summary>
    public LGameObject Get(string name) => _logic.Get(name);

    /// <summary>Forgets the idle objects; the room is gone.</summary>
    public void Clear() => _logic.Clear();
}
