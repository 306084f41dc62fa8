/*
 * Tests a disk directly in world space. WorldDisk turns the offset and radius into a world centre
 * and radius, and the point, ray and contact queries all start from it, so they agree on one round
 * shape even when the x and y scales differ.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>A disk of <see cref="Radius"/> about the offset; the radius grows with the larger of the transform's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vector2 point)
    {
        var (centre, radius) = WorldDisk();
        return Vector2.DistanceSquared(point, centre) <= radius * radius;
    }

    internal override bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        var (centre, radius) = WorldDisk();
        var toOrigin = origin - centre;
        var c = toOrigin.LengthSquared() - (radius * radius);
        if (c <= 0f)
        {
            // A ray that starts inside is stopped where it starts.
            (distance, normal) = (0f, -direction);
            return true;
        }

        var b = Vector2.Dot(toOrigin, direction);
        var discriminant = (b * b) - c;
        // The nearer root of t² + 2bt + c = 0, which holds only for a unit direction. From (-3, 0)
        // along +x to a unit disk at the origin, b is -3, c is 8 and the distance is 2. Clamping
        // avoids NaN before a miss is rejected below.
        distance = -b - MathF.Sqrt(MathF.Max(discriminant, 0f));
        // The origin is outside here, so a positive b means the disk lies behind the ray.
        if (b > 0f || discriminant < 0f || distance > maxDistance)
        {
            (distance, normal) = (0f, Vector2.Zero);
            return false;
        }

        normal = Vector2.Normalize(origin + (direction * distance) - centre);
        return true;
    }

    internal override WorldShape2D WorldShape()
    {
        var (centre, radius) = WorldDisk();
        return WorldShape2D.Circle(centre, radius);
    }

    private (Vector2 Centre, float Radius) WorldDisk()
    {
        var centre = Vector3.Transform(new Vector3(Offset, 0f), Transform.LocalToWorld);
        var scale = Transform.LossyScale;
        return (new Vector2(centre.X, centre.Y), Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }
}
