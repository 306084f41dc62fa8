using Client.Dungeon.Settings;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// The components a monster's logic object is made of, as far as its record decides them: whether it has a collider
/// and an obstacle, and the class of its AI (none without one).
/// </summary>
public readonly record struct MonsterShape(bool Collider, bool Obstacle, Type? AI)
{
    /// <summary>What a room makes ahead for a monster whose record it has not read: the parts nearly every monster has.</summary>
    public static MonsterShape Plain => new(Collider: true, Obstacle: false, AI: null);

    public static MonsterShape Of(MonsterSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return new(setting.ColliderRadius > FScalar.zero, setting.Obstacle > 0, MonsterManager.AIType(setting.AIBehaviour, setting.Type));
    }
}

/// <summary>
/// A room's monsters made ahead, for the monsters its records bear: logic objects whose components wait made, with
/// the room their handlers and lists take, in the kit's once-only pools (<see cref="LGameObjectPool.OnceOnly"/>), one
/// per shape. A monster serves one life: holders keep a monster past its death and tell it dead by its object being
/// gone, so an object is never used again. Warming takes no ids and changes nothing the world holds; a taken object
/// takes its id and scene place at the birth, and its components are attached where the maker adds them, so the
/// world is the same as with monsters made new.
/// </summary>
public sealed class MonsterStock
{
    // The death events' handlers a maker joins at most: the view's, the monster's, its abilities', its movement's, its AI's.
    private const int DeathHandlers = 5;

    private readonly Dictionary<MonsterShape, LGameObjectPool> _pools = new();

    /// <summary>Monsters waiting, of every shape.</summary>
    public int IdleCount
    {
        get
        {
            int count = 0;
            foreach (var pool in _pools.Values)
            {
                count += pool.IdleCount;
            }

            return count;
        }
    }

    public int IdleCountOf(MonsterShape shape) => _pools.TryGetValue(shape, out var pool) ? pool.IdleCount : 0;

    /// <summary>Makes monsters of the shape ahead until <paramref name="count"/> of it wait.</summary>
    public void Warm(MonsterShape shape, int count)
    {
        if (!_pools.TryGetValue(shape, out var pool))
        {
            pool = LGameObjectPool.OnceOnly(go => Prepare(go, shape), MonsterManager.MonsterComponents);
            _pools.Add(shape, pool);
        }

        pool.Warm(count);
    }

    /// <summary>
    /// A waiting logic object for a monster of <paramref name="setting"/> named <paramref name="name"/>, of its own
    /// shape, else of the plain one (the maker makes the parts it lacks new, and drops those it does not add); none
    /// when neither waits.
    /// </summary>
    public LGameObject? Take(MonsterSetting setting, string name)
    {
        var pool = Waiting(MonsterShape.Of(setting)) ?? Waiting(MonsterShape.Plain);
        return pool?.Get(name);
    }

    private LGameObjectPool? Waiting(MonsterShape shape) => _pools.TryGetValue(shape, out var pool) && pool.IdleCount > 0 ? pool : null;

    // In the maker's order, as far as the shape goes.
    private static void Prepare(LGameObject go, MonsterShape shape)
    {
        go.AddComponent<LMonster>();
        if (shape.Collider)
        {
            go.AddComponent<LCircleCollider2D>();
        }

        if (shape.Obstacle)
        {
            go.AddComponent<LObstacle>();
            go.AddComponent<Sdf.SDFCircle>();
        }

        go.AddComponent<LLife>().ReserveDeathHandlers(DeathHandlers);
        go.AddComponent<LAbilityContainer>();
        go.AddComponent<LMovement>();
        if (shape.AI is { } ai)
        {
            go.AddComponent(ai);
        }
    }
}
