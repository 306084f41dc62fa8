/*
 * Answers point, ray and contact queries for a rectangle. Point and ray queries bring their world
 * input into the object's own space through ToLocal, where the box is axis-aligned and interval
 * tests on x and y are enough. The contact shape goes the other way and sends the four corners out
 * to world space. Nothing is cached, so a query uses the transform as it stands at that moment.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> about the offset, turned and scaled with its transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 point)
    {
        var local = ToLocal(point);
        var half = Size * 0.5f;
        return MathF.Abs(local.X - Offset.X) <= half.X && MathF.Abs(local.Y - Offset.Y) <= half.Y;
    }

    internal override bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        // The object's space is an affine image of the world, so a distance along the world ray is the same
        // parameter along the ray's image: the slab test runs in the box's own space.
        var from = ToLocal(origin);
        // Left unnormalized on purpose: its length carries the scale. On an object scaled by 2, a
        // unit world step is 0.5 here, so a face 0.5 away is reached at parameter 1, the world
        // distance.
        var step = ToLocal(origin + direction) - from;
        var min = Offset - (Size * 0.5f);
        var max = Offset + (Size * 0.5f);
        var enter = 0f;
        var exit = maxDistance;
        var localNormal = Vector2.Zero;
        if (!Slab(from.X, step.X, min.X, max.X, Vector2.UnitX, ref enter, ref exit, ref localNormal)
            || !Slab(from.Y, step.Y, min.Y, max.Y, Vector2.UnitY, ref enter, ref exit, ref localNormal))
        {
            (distance, normal) = (0f, Vector2.Zero);
            return false;
        }

        distance = enter;
        // The normal is still zero when no face was crossed beyond distance 0, as when the origin
        // is inside the box; the hit is then at 0 and faces back along the ray.
        normal = localNormal == Vector2.Zero ? -direction : ToWorldNormal(localNormal);
        return true;
    }

    internal override WorldShape2D WorldShape()
    {
        var half = Size * 0.5f;
        var toWorld = Transform.LocalToWorld;
        return WorldShape2D.Quad(
            Corner(Offset + new Vector2(-half.X, -half.Y), toWorld),
            Corner(Offset + new Vector2(half.X, -half.Y), toWorld),
            Corner(Offset + new Vector2(half.X, half.Y), toWorld),
            Corner(Offset + new Vector2(-half.X, half.Y), toWorld));
    }

    private static Vector2 Corner(Vector2 local, Matrix4x4 toWorld)
    {
        var world = Vector3.Transform(new Vector3(local, 0f), toWorld);
        return new Vector2(world.X, world.Y);
    }

    private static bool Slab(float from, float step, float min, float max, Vector2 axis, ref float enter, ref float exit, ref Vector2 normal)
    {
        // A ray parallel to the slab never crosses its faces, so it passes only if it starts
        // between them; dividing by this step would give infinities or NaN.
        if (MathF.Abs(step) < 1e-12f)
        {
            return from >= min && from <= max;
        }

        var t0 = (min - from) / step;
        var t1 = (max - from) / step;
        var facing = -axis;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
            facing = axis;
        }

        // The latest entry over both axes is where the ray enters the box; on a tie at a corner
        // the x face keeps the normal.
        if (t0 > enter)
        {
            enter = t0;
            normal = facing;
        }

        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }

    private Vector2 ToLocal(Vector2 world)
    {
        var local = Vector3.Transform(new Vector3(world, Transform.Position.Z), Transform.WorldToLocal);
        return new Vector2(local.X, local.Y);
    }

    private Vector2 ToWorldNormal(Vector2 local)
    {
        // The inverse transpose keeps a normal perpendicular to its edge under uneven scale, where
        // LocalToWorld would tilt it.
        var world = Vector3.TransformNormal(new Vector3(local, 0f), Matrix4x4.Transpose(Transform.WorldToLocal));
        var flat = new Vector2(world.X, world.Y);
        return flat == Vector2.Zero ? flat : Vector2.Normalize(flat);
    }
}
