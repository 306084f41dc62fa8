/*
 * Checks the grid that files colliders into cells 8 units wide, from the arithmetic that maps a
 * point to a cell up to the reuse of emptied cells. Make puts one small circle in the middle of a
 * chosen cell, Fill does so for a square block and runs a step, and Candidates returns the cells
 * offered for a square area, in order. The tests work on the static LPhysics2D.grid, so a collider
 * is filed by a step, by a query or by calling Update directly. Several of them depend on cell
 * identity, since cells go back to a pool and are handed out again.
 */
using Lockstep.Tests.World;
using yvLockstep;
using static Lockstep.Tests.Collision2D.Scene2D;

namespace Lockstep.Tests.Collision2D;

[Collection(LockstepWorldCollection.Name)]
public sealed class LooseGrid2DTests : IDisposable
{
    private readonly Scene2D scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The raw value is divided by 8 and then floored to whole units. So -8199 becomes -1024 and
    /// lands in cell -1, while -8200 becomes -1025 and lands in cell -2.
    /// </summary>
    [Theory]
    [InlineData(8192, 8191, 1, 0)]
    [InlineData(-8, 0, -1, 0)]
    [InlineData(-1, 0, 0, 0)] // the division truncates toward zero before the floor
    [InlineData(-7, -8199, 0, -1)]
    [InlineData(-8200, 16384, -2, 2)]
    public void Grid_positions_of_raw_points(int x, int y, int gx, int gy)
    {
        var gp = new LooseGrid2D().ComputeGridPosition(new FVector2(FScalar.FromRaw(x), FScalar.FromRaw(y)));
        Assert.Equal(new LooseGrid2D.GridPosition(gx, gy), gp);
    }

    /// <summary>
    /// The ceiling is the floor plus one even for whole numbers: 2.0 gives 3, not 2.
    /// </summary>
    [Theory]
    [InlineData(-0.5, -1, 0)]
    [InlineData(2.0, 2, 3)]
    [InlineData(2.5, 2, 3)]
    [InlineData(-3.0, -3, -2)]
    public void Floor_and_ceil_of_cell_coordinates(double x, int floor, int ceil)
    {
        Assert.Equal(floor, LPhysicsUtil.IFloor(F(x)));
        Assert.Equal(ceil, LPhysicsUtil.ICeil(F(x)));
    }

    [Fact]
    public void Grid_position_hash_and_equality()
    {
        Assert.Equal(31 * 3 + 5 + 16337, new LooseGrid2D.GridPosition(3, 5).GetHashCode());
        Assert.Equal(new LooseGrid2D.GridPosition(3, 5), new LooseGrid2D.GridPosition(3, 5));
        Assert.NotEqual(new LooseGrid2D.GridPosition(5, 3), new LooseGrid2D.GridPosition(3, 5));
    }

    /// <summary>
    /// The first index is the floor of from / 8 minus one, and the last is the ceiling of to / 8.
    /// For 0 to 8 that is 0 - 1 = -1 and 2. For -28 to 28 it is -4 - 1 = -5 and 4, a block of 10 by
    /// 10.
    /// </summary>
    public static TheoryData<double, double, int, int> Areas => new()
    {
        { 0, 8, -1, 2 },      // one cell beyond the area on every side: 16 positions
        { -28, 28, -5, 4 },   // exactly 100 positions are still probed one by one
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void A_small_area_probes_its_block_x_outer_and_y_inner(double from, double to, int first, int last)
    {
        // The filled block is one cell wider on each side than the larger case, so a probe that
        // reached too far would show up as extra cells.
        var cells = Fill(-6, 5);

        var found = Candidates(from, to);

        var expected = new List<(int, int)>();
        for (int x = first; x <= last; x++)
        {
            for (int y = first; y <= last; y++)
            {
                expected.Add((x, y));
            }
        }

        Assert.Equal(expected, found);
        Assert.Equal(144, cells);
    }

    [Fact]
    public void A_large_area_returns_every_cell_in_map_order_with_vacated_slots_reused_newest_first()
    {
        Make(0, 0);
        var middle = Make(1, 0);
        Make(2, 0);
        Make(3, 0);
        scene.Tick();
        // The order of these two calls matters: slot 1 is vacated first and slot 3 second, so slot
        // 3 is the first to be used again.
        LObject.Destroy(middle);
        LObject.Destroy(Find(3, 0));
        scene.Tick(); // the emptied cells leave the grid at the next step
        scene.Tick();
        Make(5, 5);
        Make(6, 6);
        Make(7, 7);
        scene.Tick();

        // The area gives positions -5 to 5, and 121 exceeds the limit of 100, so the whole map is
        // listed, even (6, 6) and (7, 7) outside that block. (5, 5) took slot 3, (6, 6) took slot
        // 1, and (7, 7) was appended.
        Assert.Equal([(0, 0), (6, 6), (2, 0), (5, 5), (7, 7)], Candidates(-32, 32));
    }

    [Fact]
    public void Emptied_cells_go_to_the_pool_and_come_back_with_fresh_bounds()
    {
        var a = Make(0, 0);
        scene.Tick();
        var first = LPhysics2D.grid[0];
        a.transform.position = V(20, 4);
        scene.Tick();
        Assert.Equal(1, LPhysics2D.grid.Count);
        // The collider gets its new cell before the old one is released, so the two can't be the
        // same object.
        Assert.NotSame(first, LPhysics2D.grid[0]);

        a.transform.position = V(36, 4);
        // The query files the moved collider without a tick, and the pool hands out the cell that
        // was released last.
        Assert.Equal(1, LPhysics2D.OverlapCircleNonAlloc(V(36, 4), F(1), new LCollider2D[1], uint.MaxValue, true));

        Assert.True(LPhysics2D.grid.TryGetCell(new LooseGrid2D.GridPosition(4, 0), out var reused));
        Assert.Same(first, reused);
        // The bounds are the circle's own, 36 - 1 and 4 - 1. Anything left from the cell's earlier
        // use around (4, 4) would have pulled the minimum down.
        Assert.Equal(V(35, 3), reused.min);
        Assert.Equal(V(37, 5), reused.max);
    }

    // A room change clears the grid while its colliders may still stand: the cells wait for the next room, and a
    // collider filed again goes into a cell as if it had never been in one.
    [Fact]
    public void A_cleared_grid_fills_again_from_its_cells_without_allocating_and_files_a_standing_collider_anew()
    {
        Fill(0, 3);
        var before = Enumerable.Range(0, LPhysics2D.grid.Count).Select(i => LPhysics2D.grid[i]).ToHashSet();
        var standing = Find(1, 1).GetComponent<LCollider2D>()!;

        LPhysics2D.grid.Clear();
        // The set, the lookup of standing and the Clear come before the first reading, so only the
        // refilling is measured.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int x = 0; x <= 3; x++)
        {
            for (int y = 0; y <= 3; y++)
            {
                LPhysics2D.grid.Update(Find(x, y).GetComponent<LCollider2D>()!);
            }
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.Equal(0, allocated);
        Assert.Equal(16, LPhysics2D.grid.Count);
        Assert.All(Enumerable.Range(0, 16), i => Assert.Contains(LPhysics2D.grid[i], before));
        Assert.True(LPhysics2D.grid.TryGetCell(new LooseGrid2D.GridPosition(1, 1), out var cell));
        // A count of one proves that the collider neither kept its old filing nor was filed twice.
        Assert.Equal((1, standing), (cell.colliders.Count, cell.colliders[0]));
    }

    // Wider than any other test's grid, so the cells other tests leave in the pool are not enough.
    [Theory]
    [InlineData(415.9, 40, 53, 7)]
    [InlineData(40, 415.9, 7, 53)]
    public void A_grid_with_cells_reserved_for_a_map_files_colliders_in_every_place_of_it_without_allocating(double width, double height, int across, int up)
    {
        var colliders = new List<LCollider2D>();
        for (int x = 0; x < across; x++)
        {
            for (int y = 0; y < up; y++)
            {
                colliders.Add(Make(x, y).GetComponent<LCollider2D>()!);
            }
        }

        // No tick runs before this, as a step would file the colliders ahead of the measurement.
        LPhysics2D.ReserveCells(V(width, height));
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        foreach (var collider in colliders)
        {
            LPhysics2D.grid.Update(collider);
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.Equal((across * up, 0L), (LPhysics2D.grid.Count, allocated));
    }

    private readonly Dictionary<(int, int), LGameObject> made = new();

    private LGameObject Make(int x, int y)
    {
        // The circle is centred in its cell with radius 1, so it stays 3 units clear of every cell
        // edge.
        var circle = scene.Circle($"{x},{y}", (x * 8) + 4, (y * 8) + 4, 1);
        made[(x, y)] = circle.gameObject!;
        return circle.gameObject!;
    }

    private LGameObject Find(int x, int y) => made[(x, y)];

    private int Fill(int from, int to)
    {
        for (int x = from; x <= to; x++)
        {
            for (int y = from; y <= to; y++)
            {
                Make(x, y);
            }
        }

        scene.Tick();
        // The step has filed the circles, so on an empty grid this equals the number of positions
        // filled.
        return LPhysics2D.grid.Count;
    }

    private static List<(int, int)> Candidates(double from, double to)
    {
        var cells = new LList<LooseGrid2D.Cell>();
        LPhysics2D.grid.GetUniFormCell(V(from, from), V(to, to), cells);
        return cells.ToArrayForTest().Select(c => (c.gp.x, c.gp.y)).ToList();
    }
}
