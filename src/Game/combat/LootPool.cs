using yvLockstep;

namespace Client.Combat;

/// <summary>
/// A room's logic objects of the loot its monsters drop, each with its loot and its circle collider, from the kit's
/// <see cref="LGameObjectPool"/>: a loot takes its id and scene place when it drops, exactly as one made new, so the
/// world is the same without the pool. Loot the scripts make stays new, as the scripts may keep it past its pick.
/// Warmed when the room is built, as loot may lie until the room ends.
/// </summary>
public sealed class LootPool
{
    private readonly LGameObjectPool _logic = new(go =>
    {
        go.AddComponent<LLoot>();
        go.AddComponent<LCircleCollider2D>();
    });

    public int IdleCount => _logic.IdleCount;

    /// <summary>Objects ever built for this pool, warmed or made because it ran dry.</summary>
    public int BuiltCount => _logic.BuiltCount;

    /// <summary>Builds idle objects until <paramref name="count"/> wait; takes no ids.</summary>
    public void Warm(int count) => _logic.Warm(count);

    /// <summary>A loot object named <paramref name="name"/>, as if just made with its loot and collider.</summary>
    public LGameObject Get(string name) => _logic.Get(name);

    /// <summary>Forgets the idle objects; the room is gone.</summary>
    public void Clear() => _logic.Clear();
}
