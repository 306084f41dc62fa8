namespace yvLockstep;

/// <summary>
/// The 2D collision world: every enabled 2D collider in a loose grid, trigger enter, stay and exit
/// found once per simulated frame, and overlap queries that fill the caller's array. Colliders never
/// push each other. Every walk has a fixed order (registration order, cell order, touch order), so
/// clients that apply the same inputs raise the same callbacks in the same order. Static: one world
/// per process, simulation thread only.
/// </summary>
public static class LPhysics2D
{
    public delegate bool CollisionDetectFunc(LCollider2D a, LCollider2D b);

    private const int LayerCount = 32;

    // Layer 2 is the layer that meets nothing.
    private const int NoCollisionLayer = 2;

    private static readonly LList<LCollider2D> _colliders = new();
    private static readonly bool[,] _layerCollidable = new bool[LayerCount, LayerCount];
    private static readonly bool[,] _layerTriggerStay = new bool[LayerCount, LayerCount];
    private static readonly CollisionDetectFunc[,] _collisionDetectFuncs =
    {
        { IntersectCircleCircle, IntersectCircleBox },
        { IntersectBoxCircle, IntersectBoxBox },
    };

    // Each pair of adjacent cells is visited once, from the cell whose offset names the other.
    private static readonly int[] _neighbourx = { 1, -1, 0, 1 };
    private static readonly int[] _neighboury = { 0, 1, 1, 1 };
    private static readonly LooseGrid2D _grid = new();
    private static bool _colliderDirty;
    private static readonly LList<LooseGrid2D.GridPosition> _removeCells = new();
    private static readonly LDebugQuery2D _queryRecord = new();
    private static readonly LList<LCollider2D> _resolveing = new();
    private static readonly LList<LooseGrid2D.Cell> _loopGrid = new(100);

    static LPhysics2D() => Reset();

    internal static LooseGrid2D grid => _grid;

    internal static LList<LCollider2D> colliders => _colliders;

    /// <summary>Records of queries for debugging tools; the world itself adds none.</summary>
    internal static LDebugQuery2D QueryRecord => _queryRecord;

    /// <summary>Forgets every collider and cell without callbacks; every layer pair meets and stays except those with layer 2.</summary>
    public static void Reset()
    {
        _colliders.Clear();
        for (int i = 0; i < LayerCount; i++)
        {
            for (int j = 0; j < LayerCount; j++)
            {
                _layerCollidable[i, j] = true;
                _layerTriggerStay[i, j] = true;
            }
        }

        for (int layer2 = 0; layer2 < LayerCount; layer2++)
        {
            SetLayerCollidable(NoCollisionLayer, layer2, false);
        }

        _grid.Clear();
        _colliderDirty = false;
    }

    /// <summary>Readies cells for every place of a map of <paramref name="size"/>, so that no collider's first visit to a place allocates.</summary>
    public static void ReserveCells(FVector2 size) => _grid.ReserveCells(size);

    /// <summary>Writes both [layer1, layer2] and [layer2, layer1], so the table stays symmetric.</summary>
    public static void SetLayerCollidable(int layer1, int layer2, bool collidable)
    {
        _layerCollidable[layer1 & 31, layer2 & 31] = collidable;
        _layerCollidable[layer2 & 31, layer1 & 31] = collidable;
    }

    internal static bool IsLayerCollidable(int layer1, int layer2) => _layerCollidable[layer1 & 31, layer2 & 31];

    /// <summary>Whether a lasting touch between the two layers raises Stay callbacks; the 3D world reads it too.</summary>
    public static bool IsLayerTriggerStay(int layer1, int layer2) => _layerTriggerStay[layer1 & 31, layer2 & 31];

    public static void AddCollider2D(LCollider2D c)
    {
        _colliders.Add(c);
        c.gameObject?.MarkColliderDirty2D();
    }

    public static void RemoveCollider2D(LCollider2D c)
    {
        _colliders.Remove(c);
        _grid.Remove(c);
    }

    public static void MarkColliderDirty(LGameObject go) => _colliderDirty = true;

    /// <summary>
    /// The per-frame step: grid update, cell bounds, every touch to "was touching", pair tests by
    /// cell, then Enter, Stay and Exit callbacks collider by collider in registration order.
    /// </summary>
    public static void DetectCollision()
    {
        UpdateColliders(false);
        UpdateCellBounds();
        for (int i = 0; i < _colliders.Count; i++)
        {
            LCollider2D c = _colliders[i];
            c.gameObject?.ClearColliderDirty2D();
            c.ClearTouching();
        }

        int n = _grid.Count;
        for (int ci = 0; ci < n; ci++)
        {
            LooseGrid2D.Cell cell = _grid[ci];
            var own = cell.colliders;
            for (int i = 0; i < own.Count - 1; i++)
            {
                for (int j = i + 1; j < own.Count; j++)
                {
                    DetectCollision(own[i], own[j]);
                }
            }

            for (int o = 0; o < _neighbourx.Length; o++)
            {
                var gp = new LooseGrid2D.GridPosition(cell.gp.x + _neighbourx[o], cell.gp.y + _neighboury[o]);
                if (_grid.TryGetCell(gp, out LooseGrid2D.Cell neighbour) && cell.Intersects(neighbour))
                {
                    DetectCells(cell, neighbour);
                }
            }

            // Colliders larger than a cell reach past the neighbours; their pairs come after the
            // neighbours' and only where the loose bounds really meet.
            if (_grid.MayMeetDistantCells(cell))
            {
                for (int cj = ci + 1; cj < n; cj++)
                {
                    LooseGrid2D.Cell other = _grid[cj];
                    if (!LooseGrid2D.AreNeighbours(cell, other) && cell.Intersects(other))
                    {
                        DetectCells(cell, other);
                    }
                }
            }
        }

        ResolveTouching();
    }

    /// <summary>
    /// Fills results with the active colliders of the mask that overlap the circle, in cell and
    /// cell-list order, and stops when the array is full. Colliders that moved since the last step
    /// are looked for where they are now.
    /// </summary>
    public static int OverlapCircleNonAlloc(FVector2 center, FScalar radius, LCollider2D[] results, uint layerMask, bool bUpdateCollider)
    {
        if (results.Length == 0)
        {
            return 0;
        }

        UpdateColliders(bUpdateCollider);
        FVector2 reach = new(radius, radius);
        _grid.GetUniFormCell(center - reach, center + reach, _loopGrid);
        int n = 0;
        for (int ci = 0; ci < _loopGrid.Count; ci++)
        {
            LooseGrid2D.Cell cell = _loopGrid[ci];
            if (!cell.IntersectsCircle(center, radius))
            {
                continue;
            }

            var list = cell.colliders;
            for (int i = 0; i < list.Count; i++)
            {
                LCollider2D c = list[i];
                if (IsColliderActive(c, layerMask) && c.OverlapCircle(center, radius))
                {
                    results[n++] = c;
                    if (n == results.Length)
                    {
                        return n;
                    }
                }
            }
        }

        return n;
    }

    /// <summary>As the circle query for a box of full size <paramref name="size"/> whose x axis is <paramref name="rotation"/>.</summary>
    public static int OverlapBoxNonAlloc(FVector2 center, FVector2 size, FVector2 rotation, LCollider2D[] results, uint layerMask, bool bUpdateCollider)
    {
        if (results.Length == 0)
        {
            return 0;
        }

        UpdateColliders(bUpdateCollider);
        FVector2 p = FVector2.RotateVector(size, rotation);
        FVector2 q = FVector2.RotateVector(new FVector2(size.x, -size.y), rotation);
        FVector2 e = LBoxCollider2D.AxisAlignedHalfSize(p, q);
        _grid.GetUniFormCell(center - e, center + e, _loopGrid);
        FVector2 halfExtent = size * FScalar.half;
        int n = 0;
        for (int ci = 0; ci < _loopGrid.Count; ci++)
        {
            LooseGrid2D.Cell cell = _loopGrid[ci];

            // The cell test takes the full size as half extents: a generous first cut, the exact test follows.
            if (!cell.IntersectsBox(center, size, rotation))
            {
                continue;
            }

            var list = cell.colliders;
            for (int i = 0; i < list.Count; i++)
            {
                LCollider2D c = list[i];
                if (IsColliderActive(c, layerMask) && c.OverlapBox(center, halfExtent, rotation))
                {
                    results[n++] = c;
                    if (n == results.Length)
                    {
                        return n;
                    }
                }
            }
        }

        return n;
    }

    public static int OverlapCircleNonAllocNonUpdate(FVector2 center, FScalar radius, LCollider2D[] results, uint layerMask) =>
        OverlapCircleNonAlloc(center, radius, results, layerMask, false);

    public static bool IsColliderActive(LCollider2D c, uint layerMask)
    {
        var go = c.gameObject;
        return go is not null && go.activeInHierarchy && (layerMask & (1u << (go.layer & 31))) != 0;
    }

    /// <summary>The centre offset turned with the transform's facing; (1, 0) leaves it as it is.</summary>
    public static FVector2 RotateCenter(LTransform2D transform, FVector2 center) =>
        transform.NoRotation ? center : transform.TransformDirection(center);

    /// <summary>
    /// Moves the colliders of changed objects to the cells of their bounds centres. clearDirty also
    /// clears those objects' marks, so the next step treats them as unchanged.
    /// </summary>
    internal static void UpdateColliders(bool clearDirty)
    {
        if (!_colliderDirty)
        {
            return;
        }

        _colliderDirty = false;
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            LCollider2D c = _colliders[i];
            if (c.gameObject is { colliderDirty2D: true })
            {
                _grid.Update(c);
            }
        }

        if (clearDirty)
        {
            for (int i = 0; i < n; i++)
            {
                _colliders[i].gameObject?.ClearColliderDirty2D();
            }
        }
    }

    /// <summary>Recomputes every cell's loose bounds from its colliders and drops the cells found empty.</summary>
    internal static void UpdateCellBounds()
    {
        _grid.ResetOverhang();
        for (int ci = 0; ci < _grid.Count; ci++)
        {
            LooseGrid2D.Cell cell = _grid[ci];
            var list = cell.colliders;
            if (list.Count == 0)
            {
                _removeCells.Add(cell.gp);
                continue;
            }

            FVector2 min = FVector2.max;
            FVector2 max = FVector2.min;
            for (int i = 0; i < list.Count; i++)
            {
                list[i].GetBounds(out FVector2 center, out FVector2 extent);
                min = FVector2.Min(min, center - extent);
                max = FVector2.Max(max, center + extent);
            }

            cell.min = min;
            cell.max = max;
            _grid.NoteBounds(cell);
        }

        for (int i = 0; i < _removeCells.Count; i++)
        {
            _grid.RemoveCell(_removeCells[i]);
        }

        _removeCells.Clear();
    }

    internal static void DetectCollision(LCollider2D a, LCollider2D b)
    {
        if (!_layerCollidable[a.gameObject!.layer & 31, b.gameObject!.layer & 31])
        {
            return;
        }

        if (_collisionDetectFuncs[(int)a.GetCollider2DType(), (int)b.GetCollider2DType()](a, b))
        {
            a.AddTouching(b);
            b.AddTouching(a);
        }
    }

    internal static void ResolveTouching()
    {
        _resolveing.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            _resolveing.Add(_colliders[i]);
        }

        for (int i = 0; i < _resolveing.Count; i++)
        {
            _resolveing[i].ResolveTouching();
        }
    }

    private static void DetectCells(LooseGrid2D.Cell first, LooseGrid2D.Cell second)
    {
        var a = first.colliders;
        var b = second.colliders;
        for (int i = 0; i < a.Count; i++)
        {
            for (int j = 0; j < b.Count; j++)
            {
                DetectCollision(a[i], b[j]);
            }
        }
    }

    private static bool IntersectCircleCircle(LCollider2D a, LCollider2D b) =>
        FIntersect.DiskDisk(a.GetPos(), a.GetRadius(), b.GetPos(), b.GetRadius());

    private static bool IntersectCircleBox(LCollider2D a, LCollider2D b)
    {
        var box = (LBoxCollider2D)b;
        return FIntersect.DiskOBB(a.GetPos(), a.GetRadius(), box.GetPos(), box.HalfSize, box.Rotation);
    }

    private static bool IntersectBoxCircle(LCollider2D a, LCollider2D b)
    {
        var box = (LBoxCollider2D)a;
        return FIntersect.DiskOBB(b.GetPos(), b.GetRadius(), box.GetPos(), box.HalfSize, box.Rotation);
    }

    private static bool IntersectBoxBox(LCollider2D a, LCollider2D b)
    {
        var first = (LBoxCollider2D)a;
        var second = (LBoxCollider2D)b;
        return FIntersect.OBBOBB(first.GetPos(), first.HalfSize, first.Rotation, second.GetPos(), second.HalfSize, second.Rotation);
    }
}
