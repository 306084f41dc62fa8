using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A uniform grid over a surface's polygons, so that finding the polygon under a point looks at the few polygons
/// near it instead of all of them. Each cell lists, in ascending order, the polygons whose bounding box (widened by
/// the surface's slack) reaches into it.
/// </summary>
internal sealed class PolygonGrid
{
    private const int MaxCellsPerSide = 256;

    private readonly Vector2 _min;
    private readonly Vector2 _max;
    private readonly Vector2 _cell;
    private readonly int _columns;
    private readonly int _rows;
    private readonly int[][] _cells;

    public PolygonGrid(Vector2[][] polygons, float slack)
    {
        if (polygons.Length == 0)
        {
            (_columns, _rows, _cell, _cells) = (1, 1, Vector2.One, [[]]);
            return;
        }

        var (min, max) = (new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));
        foreach (var corner in polygons.SelectMany(static p => p))
        {
            (min, max) = (Vector2.Min(min, corner), Vector2.Max(max, corner));
        }

        (_min, _max) = (min - new Vector2(slack), max + new Vector2(slack));
        var size = _max - _min;

        // About one cell per polygon, the cells as square as the surface allows.
        var side = MathF.Sqrt(size.X * size.Y / polygons.Length);
        _columns = Cells(size.X, side);
        _rows = Cells(size.Y, side);
        _cell = new Vector2(size.X / _columns, size.Y / _rows);
        var lists = new List<int>[_columns * _rows];
        for (var i = 0; i < polygons.Length; i++)
        {
            var (low, high) = (new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));
            foreach (var corner in polygons[i])
            {
                (low, high) = (Vector2.Min(low, corner), Vector2.Max(high, corner));
            }

            var (c0, r0) = CellOf(low - new Vector2(slack));
            var (c1, r1) = CellOf(high + new Vector2(slack));
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    (lists[(r * _columns) + c] ??= []).Add(i);
                }
            }
        }

        _cells = [.. lists.Select(static l => l?.ToArray() ?? [])];
    }

    /// <summary>The polygons that may hold the point, in ascending order; none for a point off the surface's box.</summary>
    public int[] Near(Vector2 point)
    {
        if (!(point.X >= _min.X && point.X <= _max.X && point.Y >= _min.Y && point.Y <= _max.Y))
        {
            return [];
        }

        var (column, row) = CellOf(point);
        return _cells[(row * _columns) + column];
    }

    private static int Cells(float length, float side) =>
        side > 0f && length > 0f ? Math.Clamp((int)MathF.Ceiling(length / side), 1, MaxCellsPerSide) : 1;

    private (int Column, int Row) CellOf(Vector2 point)
    {
        var at = (point - _min) / _cell;
        return (Math.Clamp((int)MathF.Floor(at.X), 0, _columns - 1), Math.Clamp((int)MathF.Floor(at.Y), 0, _rows - 1));
    }
}
