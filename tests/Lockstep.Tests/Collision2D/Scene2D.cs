/*
 * Provides the small collision world that the 2D tests share. Scene2D builds objects that each
 * carry a TriggerLog and one collider, and the logs append every callback to the common Triggers
 * list, so the list shows the order across all objects. Tick advances the world, and At picks out
 * the lines of one frame. Disposing the scene disposes its world.
 */
using Lockstep.Tests.World;
using yvLockstep;

namespace Lockstep.Tests.Collision2D;

/// <summary>Writes the trigger callbacks of its object as "object:Enter(other)@frame".</summary>
public sealed class TriggerLog : LBehavior, IWorldDigestSource
{
    public int Callbacks;

    // Folds each callback and its other object in the order they were raised.
    public long Sequence;

    public List<string>? Journal;
    public Action<LCollider2D>? OnEnter;

    public override void OnTriggerEnter2D(LCollider2D other)
    {
        Write("Enter", 1, other);
        // The line is written before the hook runs, so whatever the hook triggers appears after
        // the Enter that caused it.
        OnEnter?.Invoke(other);
    }

    public override void OnTriggerStay2D(LCollider2D other) => Write("Stay", 2, other);

    public override void OnTriggerExit2D(LCollider2D other) => Write("Exit", 3, other);

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("Callbacks", Callbacks);
        writer.Field("Sequence", Sequence);
    }

    private void Write(string callback, int kind, LCollider2D other)
    {
        Callbacks++;
        // The kinds 1 to 3 fit below the factor 4, so the kind and the instance id can't be
        // confused within one term. Multiplying by 31 makes the order count, and overflow simply
        // wraps.
        Sequence = unchecked((Sequence * 31) + (other.gameObject!.GetInstanceID() * 4) + kind);
        // With a null Journal the string is never built, so the log allocates nothing while the
        // counters still advance.
        Journal?.Add($"{gameObject!.name}:{callback}({other.gameObject.name})@{LTime.frameIndex}");
    }
}

/// <summary>A fresh logic world with helpers that build colliders whose trigger callbacks go to one journal.</summary>
public sealed class Scene2D : IDisposable
{
    public readonly TestWorld World = new();
    public readonly List<string> Triggers = new();

    public static FScalar F(double value) => FScalar.FromDouble(value);

    public static FVector2 V(double x, double y) => new(F(x), F(y));

    public LCircleCollider2D Circle(string name, double x, double y, double radius, int layer = 0)
    {
        var gameObject = Logged(name, x, y, layer);
        var circle = gameObject.AddComponent<LCircleCollider2D>();
        // The radius is set after the collider has been added, so it only has to be in place
        // before the next step or query.
        circle.radius = F(radius);
        return circle;
    }

    public LBoxCollider2D Box(string name, double x, double y, double width, double height, int layer = 0)
    {
        var gameObject = Logged(name, x, y, layer);
        var box = gameObject.AddComponent<LBoxCollider2D>();
        box.size = V(width, height);
        return box;
    }

    public void Tick() => World.Tick();

    public void Ticks(int count) => World.Ticks(count);

    /// <summary>The journal lines of one frame, in the order they were raised.</summary>
    public List<string> At(int frame) => Triggers.Where(line => line.EndsWith("@" + frame, StringComparison.Ordinal)).Select(line => line[..line.IndexOf('@')]).ToList();

    public void Dispose() => World.Dispose();

    private LGameObject Logged(string name, double x, double y, int layer)
    {
        var gameObject = new LGameObject(name) { layer = layer };
        gameObject.transform.position = V(x, y);
        gameObject.AddComponent<TriggerLog>().Journal = Triggers;
        return gameObject;
    }
}
