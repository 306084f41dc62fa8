using yvLockstep;

namespace Client.Combat;

/// <summary>
/// The logic objects of ended projectiles, kept for the next shots of the same room: each holds a projectile and its
/// mover, and leaves the pool with a fresh id as a new object would. The collider a script adds is taken off at the
/// end of each shot (<see cref="LProjectile"/>), so the object comes back with only these two; the collider waits
/// here for the next shot that asks for one of its shape, which gets it reset as new. A new room starts an empty
/// pool. Main thread only.
/// </summary>
internal sealed class ProjectilePool
{
    private readonly LGameObjectPool _objects = new(Build);
    private readonly Stack<LCircleCollider2D> _circles = new();
    private readonly Stack<LBoxCollider2D> _boxes = new();
    private object? _room;

    public int IdleCount => _objects.IdleCount;

    public int BuiltCount => _objects.BuiltCount;

    /// <summary>An object for a shot in <paramref name="room"/> (anything that stands for the current room).</summary>
    public LGameObject Get(string name, object room)
    {
        if (!ReferenceEquals(room, _room))
        {
            _objects.Clear();
            _circles.Clear();
            _boxes.Clear();
            _room = room;
        }

        return _objects.Get(name);
    }

    /// <summary>A circle added to a shot's object: one an ended shot gave up, or a new one.</summary>
    public LCircleCollider2D AddCircle(LGameObject go) =>
        _circles.TryPop(out var circle) ? go.AddComponent(circle) : go.AddComponent<LCircleCollider2D>();

    /// <summary>A box added to a shot's object: one an ended shot gave up, or a new one.</summary>
    public LBoxCollider2D AddBox(LGameObject go) =>
        _boxes.TryPop(out var box) ? go.AddComponent(box) : go.AddComponent<LBoxCollider2D>();

    /// <summary>Keeps a collider that an ended shot took off its object (out of the physics, on no object).</summary>
    public void Keep(LCollider2D collider)
    {
        switch (collider)
        {
            case LCircleCollider2D circle:
                _circles.Push(circle);
                break;
            case LBoxCollider2D box:
                _boxes.Push(box);
                break;
        }
    }

    private static void Build(LGameObject go)
    {
        go.AddComponent<LProjectile>();
        go.AddComponent<LMovement>();
    }
}
