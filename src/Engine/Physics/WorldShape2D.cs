using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A collider's shape in world units: a disk, or a convex quadrilateral (a box after its transform's turn and scale).
/// A value type, so the per-frame contact tests allocate nothing.
/// </summary>
internal readonly struct WorldShape2D
{
    private readonly Vector2 _a;
    private readonly Vector2 _b;
    private readonly Vector2 _c;
    private readonly Vector2 _d;
    private readonly float _radius;

    private WorldShape2D(bool isCircle, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float radius)
    {
        IsCircle = isCircle;
        (_a, _b, _c, _d, _radius) = (a, b, c, d, radius);
        (Min, Max) = isCircle
            ? (a - new Vector2(radius), a + new Vector2(radius))
            : (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    public bool IsCircle { get; }

    /// <summary>The lower corner of the axis-aligned box round the shape.</summary>
    public Vector2 Min { get; }

    /// <summary>The upper corner of the axis-aligned box round the shape.</summary>
    public Vector2 Max { get; }

    public static WorldShape2D Circle(Vector2 centre, float radius) => new(true, centre, default, default, default, radius);

    public static WorldShape2D Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d) => new(false, a, b, c, d, 0f);

    /// <summary>True when the two shapes share a point, touching edges included.</summary>
    public static bool Overlap(in WorldShape2D first, in WorldShape2D second)
    {
        // Most pairs are far apart: their boxes tell it before any exact test.
        if (first.Max.X < second.Min.X || second.Max.X < first.Min.X || first.Max.Y < second.Min.Y || second.Max.Y < first.Min.Y)
        {
            return false;
        }

        if (first.IsCircle && second.IsCircle)
        {
            var reach = first._radius + second._radius;
            return Vector2.DistanceSquared(first._a, second._a) <= reach * reach;
        }

        if (first.IsCircle || second.IsCircle)
        {
            var (circle, quad) = first.IsCircle ? (first, second) : (second, first);
            return quad.DiskTouches(circle._a, circle._radius);
        }

        return !first.SeparatedFrom(second) && !second.SeparatedFrom(first);
    }

    private Vector2 Corner(int i) => i switch
    {
        0 => _a,
        1 => _b,
        2 => _c,
        _ => _d,
    };

    private bool DiskTouches(Vector2 centre, float radius)
    {
        if (Holds(centre))
        {
            return true;
        }

        for (var i = 0; i < 4; i++)
        {
            if (DistanceSquaredToSegment(centre, Corner(i), Corner((i + 1) & 3)) <= radius * radius)
            {
                return true;
            }
        }

        return false;
    }

    // Convex and either winding: inside when the point is on the same side of every edge.
    private bool Holds(Vector2 point)
    {
        var (negative, positive) = (false, false);
        for (var i = 0; i < 4; i++)
        {
            var a = Corner(i);
            var b = Corner((i + 1) & 3);
            var cross = ((b.X - a.X) * (point.Y - a.Y)) - ((b.Y - a.Y) * (point.X - a.X));
            negative |= cross < 0f;
            positive |= cross > 0f;
        }

        return !(negative && positive);
    }

    // Separating axes: an edge normal of this quad along which the two projections do not meet.
    private bool SeparatedFrom(in WorldShape2D other)
    {
        for (var i = 0; i < 4; i++)
        {
            var edge = Corner((i + 1) & 3) - Corner(i);
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis.LengthSquared() < 1e-12f)
            {
                continue;
            }

            var (min, max) = Project(axis);
            var (otherMin, otherMax) = other.Project(axis);
            if (max < otherMin || otherMax < min)
            {
                return true;
            }
        }

        return false;
    }

    private (float Min, float Max) Project(Vector2 axis)
    {
        var min = float.PositiveInfinity;
        var max = float.NegativeInfinity;
        for (var i = 0; i < 4; i++)
        {
            var along = Vector2.Dot(Corner(i), axis);
            min = MathF.Min(min, along);
            max = MathF.Max(max, along);
        }

        return (min, max);
    }

    private static float DistanceSquaredToSegment(Vector2 point, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        var t = length < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(point - a, ab) / length, 0f, 1f);
        return Vector2.DistanceSquared(point, a + (ab * t));
    }
}
