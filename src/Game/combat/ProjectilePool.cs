using yvLockstep;

namespace Client.Combat;

/// <summary>
/// The logic objects of ended projectiles, kept for the next shots of the same room: each holds a projectile and its
/// mover, and leaves the pool with a fresh id as a new object would. The collider a script adds is taken off at the
/// end of each shot (<see cref="LProjectile"/>), so the object comes back with only these two. A new room starts an
/// empty pool. Main thread only.
/// </summary>
internal sealed class ProjectilePool
{
    private readonly LGameObjectPool _objects = new(Build);
    private object? _room;

    public int IdleCount => _objects.IdleCount;

    public int BuiltCount => _objects.BuiltCount;

    /// <summary>An object for a shot in <paramref name="room"/> (anything that stands for the current room).</summary>
    public LGameObject Get(string name, object room)
    {
        if (!ReferenceEquals(room, _room))
        {
            _objects.Clear();
            _room = room;
        }

        return _objects.Get(name);
    }

    private static void Build(LGameObject go)
    {
        go.AddComponent<LProjectile>();
        go.AddComponent<LMovement>();
    }
}
