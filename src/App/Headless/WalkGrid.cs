using Client.Combat.Sdf;
using yvLockstep;

namespace App.Headless;

/// <summary>
/// A half-unit grid over a room's wall map, searched breadth first, so a steered hero walks round the walls to its
/// target instead of pressing into them. Cells whose centre lies nearer a wall than a hero's width are blocked; the
/// grid is rebuilt when the room's wall map changes. Only whole-number fixed-point values are used.
/// </summary>
public sealed class WalkGrid
{
    // 10 fraction bits: a cell is 512 raw (half a unit), and its centre sits 256 raw in.
    private const int CellShift = 9;
    private const int HalfCellRaw = 256;

    // The grid cells ahead of the hero it heads for: near enough to keep off the corners the path bends round.
    private const int LookAhead = 3;

    private static readonly FScalar _clearance = FScalar.FromRaw(600);
    private static readonly (int X, int Y)[] _steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    private SDFMap? _map;
    private int _width;
    private int _height;
    private bool[] _free = [];
    private int[] _from = [];
    private int[] _queue = [];
    private readonly List<int> _path = [];

    /// <summary>
    /// The point the hero at <paramref name="start"/> should head for on its way to <paramref name="goal"/>: a cell a
    /// few steps along the shortest walkable path, or the goal itself when it is in the next cells or out of reach.
    /// </summary>
    public FVector2 Waypoint(SDFMap map, FVector2 mapSize, FVector2 start, FVector2 goal)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (!ReferenceEquals(map, _map))
        {
            Build(map, mapSize);
        }

        int from = CellOf(start);
        int to = CellOf(goal);
        if (from < 0 || to < 0 || !Search(from, to))
        {
            return goal;
        }

        _path.Clear();
        for (int cell = to; cell != from; cell = _from[cell])
        {
            _path.Add(cell);
        }

        // The path runs from the goal back to the hero's cell, which it leaves out.
        return _path.Count <= LookAhead ? goal : CentreOf(_path[_path.Count - LookAhead]);
    }

    private void Build(SDFMap map, FVector2 mapSize)
    {
        _map = map;
        _width = Math.Max(1, (mapSize.x.rawValue >> CellShift) + 1);
        _height = Math.Max(1, (mapSize.y.rawValue >> CellShift) + 1);
        int cells = _width * _height;
        _free = new bool[cells];
        _from = new int[cells];
        _queue = new int[cells];
        for (int i = 0; i < cells; i++)
        {
            _free[i] = map.QueryWorld(CentreOf(i)) > _clearance;
        }
    }

    // Diagonal steps need both sides free, so the path never cuts a wall's corner; the goal's own cell is always
    // enterable, since a monster may stand against a wall.
    private bool Search(int from, int to)
    {
        Array.Fill(_from, -1);
        _from[from] = from;
        int head = 0;
        int tail = 0;
        _queue[tail++] = from;
        while (head < tail)
        {
            int cell = _queue[head++];
            if (cell == to)
            {
                return true;
            }

            int x = cell % _width;
            int y = cell / _width;
            foreach (var (dx, dy) in _steps)
            {
                int next = Index(x + dx, y + dy);
                if (next < 0 || _from[next] >= 0 || (next != to && !_free[next]))
                {
                    continue;
                }

                if (dx != 0 && dy != 0 && (!Free(x + dx, y) || !Free(x, y + dy)))
                {
                    continue;
                }

                _from[next] = cell;
                _queue[tail++] = next;
            }
        }

        return false;
    }

    private bool Free(int x, int y) => Index(x, y) is var i and >= 0 && _free[i];

    private int Index(int x, int y) => x < 0 || y < 0 || x >= _width || y >= _height ? -1 : (y * _width) + x;

    private int CellOf(FVector2 point) => Index(point.x.rawValue >> CellShift, point.y.rawValue >> CellShift);

    private FVector2 CentreOf(int cell) =>
        new(FScalar.FromRaw(((cell % _width) << CellShift) + HalfCellRaw), FScalar.FromRaw(((cell / _width) << CellShift) + HalfCellRaw));
}
