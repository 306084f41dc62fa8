namespace yvLockstep;

/// <summary>
/// Sparse uniform grid of square cells in which every registered 2D collider sits in the one cell
/// that holds the centre of its bounds. Each cell keeps loose bounds (the union of its colliders'
/// bounds, which may reach into other cells), so the world only pairs colliders of cells whose
/// loose bounds meet. Emptied cells, and every cell when the grid is cleared, go to a pool and come back last in,
/// first out.
/// </summary>
public sealed class LooseGrid2D
{
    public readonly FScalar m_cellSize = FScalar.FromRaw(8192);

    // Lookup by position; its visiting order (slot order) is what a large query sees first.
    private readonly CellMap _gridMap = new();
    private readonly LList<Cell> _cells = new();
    private readonly Stack<Cell> _cellPool = new();

    // A reservation for a huge map stops here: a fight fills only the cells its actors reach.
    private const int MostReservedCells = 1024;

    // How far, at most, any cell's loose bounds reach past its own square. Colliders far larger than
    // a cell make it exceed a cell, and then cells two or more apart can hold touching colliders.
    private long _maxOverhangRaw;

    public int Count => _cells.Count;

    public Cell this[int index] => _cells[index];

    public GridPosition ComputeGridPosition(FVector2 p)
    {
        FVector2 q = p / m_cellSize;
        return new GridPosition(LPhysicsUtil.IFloor(FScalar.Floor(q.x)), LPhysicsUtil.IFloor(FScalar.Floor(q.y)));
    }

    public bool TryGetCell(GridPosition gp, out Cell cell) => _gridMap.TryGetValue(gp, out cell);

    /// <summary>Puts the collider into the cell of its bounds centre and grows that cell's bounds by it.</summary>
    public void Update(LCollider2D collider)
    {
        collider.GetBounds(out FVector2 center, out FVector2 extent);
        GridPosition gp = ComputeGridPosition(center);
        Cell? target = collider.cell;
        if (target is null || target.gp != gp)
        {
            target?.colliders.Remove(collider);
            target = CellAt(gp);
            collider.cell = target;
            target.colliders.Add(collider);
        }

        // Grown also when the collider stays in its cell: a query between detection steps must find
        // it where it is now, not where the cell's bounds last saw it.
        target.min = FVector2.Min(target.min, center - extent);
        target.max = FVector2.Max(target.max, center + extent);
        NoteBounds(target);
    }

    public void Remove(LCollider2D collider)
    {
        Cell? cell = collider.cell;
        if (cell is null)
        {
            return;
        }

        cell.colliders.Remove(collider);
        collider.cell = null;
    }

    public void RemoveCell(GridPosition gp)
    {
        if (!_gridMap.TryGetValue(gp, out Cell cell))
        {
            return;
        }

        _gridMap.Remove(gp);
        _cells.Remove(cell);
        _cellPool.Push(cell);
    }

    /// <summary>
    /// Makes pooled cells until the grid could hold colliders in every cell of an area of <paramref name="size"/> from
    /// the origin without making one, so that a fight reaching a cell first does not allocate it.
    /// </summary>
    public void ReserveCells(FVector2 size)
    {
        long across = (System.Math.Max(size.x.rawValue, 0) / m_cellSize.rawValue) + 2;
        long up = (System.Math.Max(size.y.rawValue, 0) / m_cellSize.rawValue) + 2;
        long wanted = System.Math.Min(across * up, MostReservedCells);
        for (long have = _cells.Count + _cellPool.Count; have < wanted; have++)
        {
            _cellPool.Push(new Cell());
        }

        if (_cells.Capacity < wanted)
        {
            _cells.Capacity = (int)wanted;
        }

        _gridMap.Reserve((int)wanted);
    }

    /// <summary>
    /// Empties the grid into the pool, so the next room's colliders take the cells of the last one without making
    /// any. The colliders forget their cells, or one filed again would find its old cell and never be added to it.
    /// </summary>
    public void Clear()
    {
        for (int i = 0; i < _cells.Count; i++)
        {
            Cell cell = _cells[i];
            for (int j = 0; j < cell.colliders.Count; j++)
            {
                cell.colliders[j].cell = null;
            }

            cell.colliders.Clear();
            _cellPool.Push(cell);
        }

        _gridMap.Clear();
        _cells.Clear();
        _maxOverhangRaw = 0;
    }

    /// <summary>
    /// Fills TArray with the cells that may hold colliders touching the area from Tmin to Tmax: the
    /// occupied positions of the area and one cell beyond on every side (x outer, y inner, both
    /// ascending), or every cell in map order when that block exceeds 100 positions; then, in cell
    /// order, any cell outside the block whose loose bounds still reach the area.
    /// </summary>
    public void GetUniFormCell(FVector2 Tmin, FVector2 Tmax, LList<Cell> TArray)
    {
        TArray.Clear();
        int x0 = LPhysicsUtil.IFloor(Tmin.x / m_cellSize);
        int y0 = LPhysicsUtil.IFloor(Tmin.y / m_cellSize);
        int x1 = LPhysicsUtil.ICeil(Tmax.x / m_cellSize);
        int y1 = LPhysicsUtil.ICeil(Tmax.y / m_cellSize);
        if (((long)x1 - x0 + 2) * ((long)y1 - y0 + 2) > 100)
        {
            for (int slot = 0; slot < _gridMap.SlotCount; slot++)
            {
                Cell? cell = _gridMap.CellInSlot(slot);
                if (cell is not null)
                {
                    TArray.Add(cell);
                }
            }

            return;
        }

        for (int x = x0 - 1; x <= x1; x++)
        {
            for (int y = y0 - 1; y <= y1; y++)
            {
                if (_gridMap.TryGetValue(new GridPosition(x, y), out Cell cell))
                {
                    TArray.Add(cell);
                }
            }
        }

        if (!SomeCellOverhangsAFullCell)
        {
            return;
        }

        for (int i = 0; i < _cells.Count; i++)
        {
            Cell cell = _cells[i];
            GridPosition gp = cell.gp;
            bool probed = gp.x >= x0 - 1 && gp.x <= x1 && gp.y >= y0 - 1 && gp.y <= y1;
            if (!probed && cell.ReachesArea(Tmin, Tmax))
            {
                TArray.Add(cell);
            }
        }
    }

    /// <summary>Forgets the overhang measured so far; the world measures every cell again after it recomputes their bounds.</summary>
    internal void ResetOverhang() => _maxOverhangRaw = 0;

    internal void NoteBounds(Cell cell)
    {
        long overhang = cell.OverhangRaw(m_cellSize.rawValue);
        if (overhang > _maxOverhangRaw)
        {
            _maxOverhangRaw = overhang;
        }
    }

    /// <summary>
    /// Whether some cell's loose bounds could meet the bounds of a cell two or more cells away from
    /// this one, which the neighbour pairing does not visit.
    /// </summary>
    internal bool MayMeetDistantCells(Cell cell)
    {
        long size = m_cellSize.rawValue;
        long reach = _maxOverhangRaw;
        GridPosition gp = cell.gp;
        return cell.max.x.rawValue + reach >= (gp.x + 2L) * size
            || cell.min.x.rawValue - reach <= (gp.x - 1L) * size
            || cell.max.y.rawValue + reach >= (gp.y + 2L) * size
            || cell.min.y.rawValue - reach <= (gp.y - 1L) * size;
    }

    internal static bool AreNeighbours(Cell a, Cell b)
    {
        long dx = (long)a.gp.x - b.gp.x;
        long dy = (long)a.gp.y - b.gp.y;
        return dx >= -1 && dx <= 1 && dy >= -1 && dy <= 1;
    }

    // The probed block reaches one cell past the area, so only an overhang of nearly a whole cell
    // (allowing for the few raw values that truncation puts into the cell above) can reach past it.
    private bool SomeCellOverhangsAFullCell => _maxOverhangRaw + 16 >= m_cellSize.rawValue;

    private Cell CellAt(GridPosition gp)
    {
        if (_gridMap.TryGetValue(gp, out Cell existing))
        {
            return existing;
        }

        Cell cell = _cellPool.Count > 0 ? _cellPool.Pop() : new Cell();

        // A pooled cell's old bounds describe another place; its first collider sets them afresh.
        cell.min = FVector2.max;
        cell.max = FVector2.min;
        _gridMap.Add(gp, cell);
        _cells.Add(cell);
        cell.gp = gp;
        return cell;
    }

    public readonly struct GridPosition : IEquatable<GridPosition>
    {
        public readonly int x;
        public readonly int y;

        public GridPosition(int x, int y)
        {
            this.x = x;
            this.y = y;
        }

        public static bool operator ==(GridPosition a, GridPosition b) => a.x == b.x && a.y == b.y;

        public static bool operator !=(GridPosition a, GridPosition b) => !(a == b);

        public bool Equals(GridPosition other) => this == other;

        public override bool Equals(object? obj) => obj is GridPosition other && this == other;

        public override int GetHashCode() => unchecked((((17 * 31) + x) * 31) + y);

        public override string ToString() => $"({x}, {y})";
    }

    public sealed class Cell
    {
        public GridPosition gp;
        public readonly LList<LCollider2D> colliders = new(16);
        public FVector2 min = FVector2.max;
        public FVector2 max = FVector2.min;

        /// <summary>Inclusive: bounds that just touch meet.</summary>
        public bool Intersects(Cell other) => ReachesArea(other.min, other.max);

        public bool IntersectsCircle(FVector2 center, FScalar radius)
        {
            FVector2 h = HalfSize;
            return FIntersect.DiskAABB(center, radius, min + h, h);
        }

        /// <summary>size is taken as the half extents of the box.</summary>
        public bool IntersectsBox(FVector2 center, FVector2 size, FVector2 rotation)
        {
            FVector2 h = HalfSize;
            return FIntersect.OBBOBB(center, size, rotation, min + h, h, FVector2.right);
        }

        internal bool ReachesArea(FVector2 areaMin, FVector2 areaMax)
        {
            return max.x >= areaMin.x && areaMax.x >= min.x && max.y >= areaMin.y && areaMax.y >= min.y;
        }

        internal long OverhangRaw(long cellSize)
        {
            long left = (gp.x * cellSize) - min.x.rawValue;
            long right = max.x.rawValue - ((gp.x + 1L) * cellSize);
            long bottom = (gp.y * cellSize) - min.y.rawValue;
            long top = max.y.rawValue - ((gp.y + 1L) * cellSize);
            return System.Math.Max(System.Math.Max(left, right), System.Math.Max(bottom, top));
        }

        private FVector2 HalfSize => new((max.x - min.x) * FScalar.half, (max.y - min.y) * FScalar.half);
    }

    /// <summary>
    /// Map from position to cell that is visited by slot number: a new entry takes the most recently
    /// vacated slot, otherwise the next unused one, so the order follows only the operations applied.
    /// </summary>
    private sealed class CellMap
    {
        private readonly LList<Cell?> _slots = new();
        private readonly Stack<int> _vacated = new();
        private LDictionary<GridPosition, int> _slotOf = new();

        public int SlotCount => _slots.Count;

        /// <summary>Room for <paramref name="count"/> cells; the lookup is made larger only while no slot is taken, and the visiting order goes by slot.</summary>
        public void Reserve(int count)
        {
            if (_slots.Capacity < count)
            {
                _slots.Capacity = count;
            }

            if (_slots.Count == 0 && _slotOf.TableSize < count)
            {
                _slotOf = new LDictionary<GridPosition, int>(count);
            }
        }

        public Cell? CellInSlot(int slot) => _slots[slot];

        public bool TryGetValue(GridPosition gp, out Cell cell)
        {
            if (_slotOf.TryGetValue(gp, out int slot))
            {
                cell = _slots[slot]!;
                return true;
            }

            cell = null!;
            return false;
        }

        public void Add(GridPosition gp, Cell cell)
        {
            int slot;
            if (_vacated.Count > 0)
            {
                slot = _vacated.Pop();
                _slots[slot] = cell;
            }
            else
            {
                slot = _slots.Count;
                _slots.Add(cell);
            }

            _slotOf.Add(gp, slot);
        }

        public void Remove(GridPosition gp)
        {
            if (!_slotOf.TryGetValue(gp, out int slot))
            {
                return;
            }

            _slotOf.Remove(gp);
            _slots[slot] = null;
            _vacated.Push(slot);
        }

        public void Clear()
        {
            _slotOf.Clear();
            _slots.Clear();
            _vacated.Clear();
        }
    }
}
