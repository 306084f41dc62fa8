using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Pulls a path taut through a row of shared edges: the corners are where the straight way from the source to the
/// target has to bend round an edge's end.
/// </summary>
internal static class PathFunnel
{
    public static void Corners(Vector2 from, Vector2 to, List<(Vector2 Left, Vector2 Right)> crossings, NavMeshPath path)
    {
        var (apex, left, right) = (from, from, from);
        var (leftAt, rightAt) = (0, 0);
        path.Add(from);
        for (var i = 1; i <= crossings.Count + 1; i++)
        {
            // The row walked is the source, the crossings and the target, each end a portal of zero width.
            var (nextLeft, nextRight) = i <= crossings.Count ? crossings[i - 1] : (to, to);

            // The right side narrows unless it would cross the left one: then the way bends round the left end and
            // the scan goes on from there.
            if (Cross(apex, right, nextRight) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, nextRight) < 0f)
                {
                    (right, rightAt) = (nextRight, i);
                }
                else
                {
                    AddCorner(path, left);
                    (apex, right, rightAt, i) = (left, left, leftAt, leftAt);
                    continue;
                }
            }

            if (Cross(apex, left, nextLeft) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, nextLeft) > 0f)
                {
                    (left, leftAt) = (nextLeft, i);
                }
                else
                {
                    AddCorner(path, right);
                    (apex, left, leftAt, i) = (right, right, rightAt, rightAt);
                }
            }
        }

        AddCorner(path, to);
    }

    // Both ends of a shared corner can bend the way there, one portal after the other: the corner is one.
    private static void AddCorner(NavMeshPath path, Vector2 corner)
    {
        if (!Same(path.Corners[^1], corner))
        {
            path.Add(corner);
        }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 point) => NavMeshSurface.Cross(a, b, point);

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-12f;
}
