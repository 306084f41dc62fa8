using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A walkable surface on the world's XY plane made of convex polygons. Two polygons join where they share an
/// edge (both end points equal); a path runs from polygon to polygon through such shared edges.
/// </summary>
public sealed class NavMeshSurface
{
    private const float Slack = 1e-4f;

    private readonly Vector2[][] _polygons;
    private readonly PolygonGrid _grid;
    private readonly List<(int Neighbour, Vector2 Left, Vector2 Right)>[] _links;
    private readonly float[] _cost;
    private readonly Vector2[] _at;
    private readonly (int From, (Vector2 Left, Vector2 Right) Portal)[] _previous;
    private readonly PriorityQueue<int, (float Cost, int Polygon)> _open = new();
    private readonly List<(Vector2 Left, Vector2 Right)> _portals = [];

    /// <summary>The polygons' corners in either winding; each polygon needs three and must be convex.</summary>
    public NavMeshSurface(IEnumerable<IReadOnlyList<Vector2>> polygons)
    {
        ArgumentNullException.ThrowIfNull(polygons);
        _polygons = [.. polygons.Select(CounterClockwise)];
        _grid = new PolygonGrid(_polygons, Slack);
        _links = new List<(int, Vector2, Vector2)>[_polygons.Length];
        _cost = new float[_polygons.Length];
        _at = new Vector2[_polygons.Length];
        _previous = new (int, (Vector2, Vector2))[_polygons.Length];
        for (var i = 0; i < _polygons.Length; i++)
        {
            _links[i] = [];
        }

        for (var i = 0; i < _polygons.Length; i++)
        {
            for (var j = i + 1; j < _polygons.Length; j++)
            {
                Join(i, j);
            }
        }
    }

    public int PolygonCount => _polygons.Length;

    /// <summary>The first polygon holding the point (edges included), or -1; a point with a coordinate that is not a finite number is on none.</summary>
    public int PolygonAt(Vector2 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            return -1;
        }

        foreach (var i in _grid.Near(point))
        {
            if (Contains(_polygons[i], point))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The point of the surface nearest to <paramref name="point"/>: the point itself when it is on the surface, and
    /// also when the point has a coordinate that is not a finite number or the surface has no polygon (nothing is near).
    /// </summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        if (PolygonAt(point) >= 0 || _polygons.Length == 0 || !float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            return point;
        }

        var best = point;
        var bestDistance = float.PositiveInfinity;
        foreach (var polygon in _polygons)
        {
            for (var i = 0; i < polygon.Length; i++)
            {
                var (a, b) = (polygon[i], polygon[(i + 1) % polygon.Length]);
                var ab = b - a;
                var t = Math.Clamp(Vector2.Dot(point - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
                var on = a + (ab * t);
                var distance = Vector2.DistanceSquared(point, on);
                if (distance < bestDistance)
                {
                    (best, bestDistance) = (on, distance);
                }
            }
        }

        return best;
    }

    /// <summary>
    /// The shared edges a path from one point to the other crosses, each as seen walking through it (left end, right
    /// end), over the chain of polygons whose edge midpoints make the shortest way; null when there is no way. The
    /// list and the search's buffers are the surface's own and reused by the next query, so a query allocates nothing
    /// once they have grown.
    /// </summary>
    internal List<(Vector2 Left, Vector2 Right)>? PortalsBetween(Vector2 from, Vector2 to)
    {
        var start = PolygonAt(from);
        var goal = PolygonAt(to);
        if (start < 0 || goal < 0 || !ShortestChain(start, goal, from, to))
        {
            return null;
        }

        _portals.Clear();
        for (var at = goal; at != start; at = _previous[at].From)
        {
            _portals.Add(_previous[at].Portal);
        }

        _portals.Reverse();
        return _portals;
    }

    // A* over polygons, each reached at the midpoint of the edge it was entered by, guided by the straight distance
    // from there to the target (never more than the rest of the way, so the chain found is the cheapest); the order
    // of equal estimates follows the polygon index, so one surface always gives one path.
    private bool ShortestChain(int start, int goal, Vector2 from, Vector2 to)
    {
        Array.Fill(_cost, float.PositiveInfinity);
        _cost[start] = 0f;
        _at[start] = from;
        _open.Clear();
        _open.Enqueue(start, (Estimate(start, goal, to), start));
        while (_open.TryDequeue(out var polygon, out var key))
        {
            // A polygon reached again more cheaply is queued again; the older entry is stale.
            if (key.Cost > Estimate(polygon, goal, to))
            {
                continue;
            }

            if (polygon == goal)
            {
                return true;
            }

            foreach (var (neighbour, left, right) in _links[polygon])
            {
                var entry = (left + right) * 0.5f;
                var through = _cost[polygon] + Vector2.Distance(_at[polygon], entry) + (neighbour == goal ? Vector2.Distance(entry, to) : 0f);
                if (through < _cost[neighbour])
                {
                    _cost[neighbour] = through;
                    _at[neighbour] = entry;
                    _previous[neighbour] = (polygon, (left, right));
                    _open.Enqueue(neighbour, (Estimate(neighbour, goal, to), neighbour));
                }
            }
        }

        return false;
    }

    private float Estimate(int polygon, int goal, Vector2 to) => _cost[polygon] + (polygon == goal ? 0f : Vector2.Distance(_at[polygon], to));

    private void Join(int a, int b)
    {
        var pa = _polygons[a];
        var pb = _polygons[b];
        for (var i = 0; i < pa.Length; i++)
        {
            var (p, q) = (pa[i], pa[(i + 1) % pa.Length]);
            for (var j = 0; j < pb.Length; j++)
            {
                if (Near(p, pb[(j + 1) % pb.Length]) && Near(q, pb[j]))
                {
                    // Counter-clockwise polygons: walking out of a through edge p -> q, q is on the left.
                    _links[a].Add((b, q, p));
                    _links[b].Add((a, p, q));
                    return;
                }
            }
        }
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) <= Slack * Slack;

    private static bool Contains(Vector2[] polygon, Vector2 point)
    {
        for (var i = 0; i < polygon.Length; i++)
        {
            if (Cross(polygon[i], polygon[(i + 1) % polygon.Length], point) < -Slack)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector2[] CounterClockwise(IReadOnlyList<Vector2> polygon)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        if (polygon.Count < 3)
        {
            throw new ArgumentException($"a walkable polygon needs three corners or more, not {polygon.Count}", nameof(polygon));
        }

        var corners = polygon.ToArray();
        if (!corners.All(static c => float.IsFinite(c.X) && float.IsFinite(c.Y)))
        {
            throw new ArgumentException("a walkable polygon's corners must be finite numbers", nameof(polygon));
        }
        var area = 0f;
        for (var i = 0; i < corners.Length; i++)
        {
            var (a, b) = (corners[i], corners[(i + 1) % corners.Length]);
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        if (area < 0f)
        {
            Array.Reverse(corners);
        }

        for (var i = 0; i < corners.Length; i++)
        {
            if (Cross(corners[i], corners[(i + 1) % corners.Length], corners[(i + 2) % corners.Length]) < -Slack)
            {
                throw new ArgumentException("a walkable polygon must be convex", nameof(polygon));
            }
        }

        return corners;
    }

    internal static float Cross(Vector2 a, Vector2 b, Vector2 point) => ((b.X - a.X) * (point.Y - a.Y)) - ((b.Y - a.Y) * (point.X - a.X));
}
