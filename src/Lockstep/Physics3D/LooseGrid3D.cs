namespace yvLockstep;

/// <summary>
/// Broad phase of the 3D world: cubic cells of 16 units. Each collider sits in the one cell that holds
/// the centre of its bounding box; a cell's bounds are the union of its colliders' boxes and may reach
/// beyond its cube. Emptied cells go back to a pool, and a cell taken from it is sized for the most colliders
/// any cell has held, so a running world stops growing cell lists once it has reached its crowd.
/// </summary>
public sealed class LooseGrid3D
{
    public struct GridPosition3D : IEquatable<GridPosition3D>
    {
        public int x;
        public int y;
        public int z;

        public GridPosition3D(int x, int y, int z)
        {
            this.x = x;
            this.y = y;
            this.z = z;
        }

        public readonly bool Equals(GridPosition3D other) => x == other.x && y == other.y && z == other.z;

        public override readonly bool Equals(object? obj) => obj is GridPosition3D other && Equals(other);

        public override readonly int GetHashCode() => unchecked(((17 * 31 + x) * 31 + y) * 31 + z);

        public override readonly string ToString() => $"({x}, {y}, {z})";
    }

    public sealed class Cell3D
    {
        public GridPosition3D gp;
        public readonly LList<LCollider3D> colliders = new();
        public FVector3 min = FVector3.max;
        public FVector3 max = FVector3.min;

        /// <summary>Closed intervals: cells whose bounds only touch at a face intersect.</summary>
        public bool Intersects(Cell3D other) =>
            min.x <= other.max.x && other.min.x <= max.x &&
            min.y <= other.max.y && other.min.y <= max.y &&
            min.z <= other.max.z && other.min.z <= max.z;

        public void ResetBounds()
        {
            min = FVector3.max;
            max = FVector3.min;
        }

        public void Grow(FVector3 center, FVector3 extent)
        {
            min = FVector3.Min(min, center - extent);
            max = FVector3.Max(max, center + extent);
        }
    }

    public readonly FScalar m_cellSize = FScalar.FromRaw(16 * 1024);
    private readonly LDictionary<GridPosition3D, Cell3D> _gridMap = new();
    private readonly LList<Cell3D> _cells = new();
    private readonly Stack<Cell3D> _cellPool = new();
    private int _mostColliders;

    public int Count => _cells.Count;

    public Cell3D this[int index] => _cells[index];

    internal int pooledCount => _cellPool.Count;

    /// <summary>Divides in fixed point (truncating toward zero), then floors to a whole cell index.</summary>
    public GridPosition3D ComputeGridPosition(FVector3 point) =>
        new(CellIndex(point.x), CellIndex(point.y), CellIndex(point.z));

    /// <summary>Re-files one collider by the centre of its box; the old cell keeps its bounds until the next bounds pass.</summary>
    public void Update(LCollider3D collider)
    {
        collider.GetBounds(out FVector3 center, out FVector3 extent);
        GridPosition3D gp = ComputeGridPosition(center);
        if (collider.cell is { } current && current.gp.Equals(gp))
        {
            return;
        }

        if (!_gridMap.TryGetValue(gp, out Cell3D target))
        {
            target = _cellPool.Count > 0 ? _cellPool.Pop() : new Cell3D();
            target.colliders.EnsureCapacity(_mostColliders);
            target.gp = gp;
            _gridMap.Add(gp, target);
            _cells.Add(target);
        }

        collider.cell?.colliders.Remove(collider);
        collider.cell = target;
        target.colliders.Add(collider);
        _mostColliders = Math.Max(_mostColliders, target.colliders.Count);
        target.Grow(center, extent);
    }

    /// <summary>Takes a collider that leaves the world out of its cell; the bounds pass drops the cell if empty.</summary>
    public void Remove(LCollider3D collider)
    {
        collider.cell?.colliders.Remove(collider);
        collider.cell = null;
    }

    public bool TryGetCell(GridPosition3D gp, out Cell3D cell) => _gridMap.TryGetValue(gp, out cell);

    public void RemoveCell(GridPosition3D gp)
    {
        if (_gridMap.TryGetValue(gp, out Cell3D cell))
        {
            _gridMap.Remove(gp);
            _cells.Remove(cell);
            _cellPool.Push(cell);
        }
    }

    public void Clear()
    {
        ClearKeepingCells();
        _cellPool.Clear();
        _mostColliders = 0;
    }

    /// <summary>
    /// Empties the grid into the pool, so a world built again reuses the cells and their lists' sizes. The
    /// colliders forget their cells, or one entered again would find its old cell and never be filed.
    /// </summary>
    public void ClearKeepingCells()
    {
        for (int i = 0; i < _cells.Count; i++)
        {
            Cell3D cell = _cells[i];
            for (int j = 0; j < cell.colliders.Count; j++)
            {
                cell.colliders[j].cell = null;
            }

            cell.colliders.Clear();
            cell.ResetBounds();
            _cellPool.Push(cell);
        }

        _gridMap.Clear();
        _cells.Clear();
    }

    private int CellIndex(FScalar coordinate) => FScalar.Floor(coordinate / m_cellSize).rawValue / 1024;
}
