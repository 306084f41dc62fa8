using Client.Core.Script;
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
/// per shape, and their script records with the copies of the script classes made. A monster serves one life:
/// holders keep a monster past its death and tell it dead by its object being gone, so an object is never used again.
/// Warming takes no ids and changes nothing the world holds; a taken object takes its id and scene place at the
/// birth, and its components are attached where the maker adds them, so the world is the same as with monsters made
/// new.
/// </summary>
public sealed class MonsterStock
{
    private readonly Dictionary<MonsterShape, LGameObjectPool> _pools = new();

    // The pools of _pools in the order their shapes were first warmed, for the counts.
    private readonly List<LGameObjectPool> _poolList = new();

    // The script records of the monsters waiting: their copies of the script classes made, nothing of the classes run.
    private readonly Stack<(SLife Life, SAbilityContainer Abilities)> _records = new();

    /// <summary>Monsters waiting, of every shape.</summary>
    public int IdleCount
    {
        get
        {
            int count = 0;
            foreach (var pool in _poolList)
            {
                count += pool.IdleCount;
            }

            return count;
        }
    }

    public int IdleCountOf(MonsterShape shape) => _pools.TryGetValue(shape, out var pool) ? pool.IdleCount : 0;

    /// <summary>Script records waiting, a life record and an ability record each.</summary>
    public int IdleRecordCount => _records.Count;

    /// <summary>
    /// Makes monsters of the shape ahead until <paramref name="count"/> of it wait, and script records until there
    /// are as many as monsters waiting (none without a script host).
    /// </summary>
    public void Warm(MonsterShape shape, int count)
    {
        if (!_pools.TryGetValue(shape, out var pool))
        {
            // An obstacle's two parts are known here, so its lists need not grow at the birth.
            int components = MonsterManager.MonsterComponents + (shape.Obstacle ? 2 : 0);
            pool = LGameObjectPool.OnceOnly(go => Prepare(go, shape), components);
            _pools.Add(shape, pool);
            _poolList.Add(pool);
        }

        pool.Warm(count);
        for (int waiting = IdleCount; LuaScriptMgr.Instance is not null && _records.Count < waiting;)
        {
            // Making a copy runs nothing of the class: the class's own functions run at the birth, in its order.
            _records.Push((new SLife(), SAbilityContainer.Ahead()));
        }
    }

    /// <summary>
    /// The script records made ahead for a birth; none when none wait, or when they were made by a script host that
    /// has been replaced since (they go, and their copies with their host).
    /// </summary>
    public (SLife Life, SAbilityContainer Abilities)? TakeRecords()
    {
        if (_records.Count == 0 || LuaScriptMgr.Instance is not { } host)
        {
            return null;
        }

        var records = _records.Peek();
        if (records.Life.Attribute?.MadeBy(host) != true || !records.Abilities.MadeBy(host))
        {
            _records.Clear();
            return null;
        }

        return _records.Pop();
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

        // Room for an AI's handlers too, whether or not the record asks for one.
        go.AddComponent<LLife>().ReserveDeathHandlers(MonsterManager.DeathHandlers + 1);
        go.AddComponent<LAbilityContainer>();
        go.AddComponent<LMovement>();
        if (shape.AI is { } ai)
        {
            go.AddComponent(ai);
        }
    }
}
