/*
 * Tests path finding and point lookup on navigation surfaces. Small hand-made layouts pin exact
 * corners and refusals, while large halls with pillars are sampled from seeded random numbers, so
 * a failing case can be run again. Path queries go through the host's NavMesh, which answers from
 * the surface registered with it, and write into a path object that the test supplies; PolygonAt
 * asks a surface directly.
 */
using System.Numerics;
using Engine.Loop;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public sealed class PathTests
{
    // An L of three unit-wide squares: (0..1, 0..1), (1..2, 0..1) and (1..2, 1..2); the inner corner is (1, 1).
    private static readonly Vector2[][] Ell =
    [
        [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        [new(1, 0), new(2, 0), new(2, 1), new(1, 1)],
        [new(2, 2), new(1, 2), new(1, 1), new(2, 1)],
    ];

    private readonly Host host = new();
    private readonly NavMeshPath path = new();

    /// <summary>
    /// From (0.5, 0.5) to (1.5, 1.5) the straight line runs exactly through the inner corner, which
    /// is listed all the same. From (0.9, 0.1) to (1.9, 1.1) the line crosses the shared edges at
    /// (1, 0.2) and (1.8, 1), so it passes through all three squares without a bend.
    /// </summary>
    public static TheoryData<float, float, float, float, float[]> Paths => new()
    {
        // from x y, to x y -> corners x y, ...
        { 0.2f, 0.5f, 0.8f, 0.5f, [0.2f, 0.5f, 0.8f, 0.5f] },
        { 0.5f, 0.5f, 0.5f, 0.5f, [0.5f, 0.5f] },
        { 0.2f, 0.5f, 1.8f, 0.5f, [0.2f, 0.5f, 1.8f, 0.5f] },
        { 0.5f, 0.5f, 1.5f, 1.5f, [0.5f, 0.5f, 1f, 1f, 1.5f, 1.5f] },
        { 1.5f, 1.8f, 0.2f, 0.9f, [1.5f, 1.8f, 1f, 1f, 0.2f, 0.9f] },
        { 0.9f, 0.1f, 1.9f, 1.1f, [0.9f, 0.1f, 1.9f, 1.1f] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_runs_straight_where_it_can_and_bends_round_inner_corners(float fx, float fy, float tx, float ty, float[] corners)
    {
        host.World.NavMesh.Register(new NavMeshSurface(Ell));

        // The differing z values have no bearing on the path.
        Assert.True(host.World.NavMesh.CalculatePath(new Vector3(fx, fy, 1), new Vector3(tx, ty, 7), path));

        Assert.Equal(corners, path.Corners.SelectMany(c => new[] { MathF.Round(c.X, 4), MathF.Round(c.Y, 4) }));
    }

    /// <summary>
    /// In turn the goal lies in the notch of the L, the start lies left of it, and the goal lies on
    /// an island that shares no edge with it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 1.5f)]
    [InlineData(-0.5f, 0.5f, 1.5f, 1.5f)]
    [InlineData(0.5f, 0.5f, 5.5f, 0.5f)]
    public void Points_off_the_surface_or_on_an_island_have_no_path(float fx, float fy, float tx, float ty)
    {
        host.World.NavMesh.Register(new NavMeshSurface([.. Ell, [new(5, 0), new(6, 0), new(6, 1), new(5, 1)]]));
        // A path found before must not linger once a query fails.
        Assert.True(host.World.NavMesh.CalculatePath(Vector3.Zero, new Vector3(0.5f, 0.5f, 0), path));

        Assert.False(host.World.NavMesh.CalculatePath(new Vector3(fx, fy, 0), new Vector3(tx, ty, 0), path));
        Assert.False(path.IsComplete);
    }

    [Fact]
    public void Without_a_registered_surface_there_is_no_path()
    {
        var surface = new NavMeshSurface(Ell);
        Assert.False(host.World.NavMesh.CalculatePath(new Vector3(0.5f, 0.5f, 0), new Vector3(0.6f, 0.5f, 0), path));

        host.World.NavMesh.Register(surface);
        // An equal copy does not take the registered surface away; Unregister acts on the very
        // instance that was registered.
        host.World.NavMesh.Unregister(new NavMeshSurface(Ell));
        Assert.True(host.World.NavMesh.CalculatePath(new Vector3(0.5f, 0.5f, 0), new Vector3(0.6f, 0.5f, 0), path));
        host.World.NavMesh.Unregister(surface);

        Assert.False(host.World.NavMesh.CalculatePath(new Vector3(0.5f, 0.5f, 0), new Vector3(0.6f, 0.5f, 0), path));
    }

    [Theory]
    [InlineData("two corners")]
    [InlineData("not convex")]
    [InlineData("not finite")]
    public void A_surface_refuses_polygons_it_cannot_walk(string fault)
    {
        // The second shape dents inwards at (1, 0.5); the third has enough corners, so only the
        // NaN can be at fault.
        Vector2[] polygon = fault switch
        {
            "two corners" => [new(0, 0), new(1, 0)],
            "not convex" => [new(0, 0), new(2, 0), new(1, 0.5f), new(2, 2), new(0, 2)],
            _ => [new(0, 0), new(float.NaN, 0), new(0, 2)],
        };

        var error = Assert.Throws<ArgumentException>(() => new NavMeshSurface([polygon]));

        Assert.Contains(fault switch { "two corners" => "three corners", "not convex" => "convex", _ => "finite numbers" }, error.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_path_across_a_hall_of_pillars_stays_on_the_floor_and_never_repeats_a_corner(int seed)
    {
        // 22 x 10 cells of 2 units round 20 one-cell pillars: 200 polygons, and many bends round pillar corners.
        static bool Pillar(int x, int y) => x % 4 == 3 && x < 20 && y is >= 2 and <= 5;
        var cells = new List<Vector2[]>();
        for (var x = 0; x < 22; x++)
        {
            for (var y = 0; y < 10; y++)
            {
                if (!Pillar(x, y))
                {
                    cells.Add([new(x * 2, y * 2), new((x * 2) + 2, y * 2), new((x * 2) + 2, (y * 2) + 2), new(x * 2, (y * 2) + 2)]);
                }
            }
        }

        var surface = new NavMeshSurface(cells);
        host.World.NavMesh.Register(surface);
        var random = new Random(seed);
        Vector3 Walkable()
        {
            // Draws over the whole 44 by 20 rectangle and draws again on a pillar, so points are
            // spread evenly over the floor; the seed fixes the sequence.
            while (true)
            {
                var point = new Vector3((float)random.NextDouble() * 44, (float)random.NextDouble() * 20, 0);
                if (!Pillar((int)(point.X / 2), (int)(point.Y / 2)))
                {
                    return point;
                }
            }
        }

        for (var n = 0; n < 200; n++)
        {
            var (from, to) = (Walkable(), Walkable());
            Assert.True(host.World.NavMesh.CalculatePath(from, to, path));
            var corners = path.Corners;
            // The ends must be the given points exactly, not rounded or moved.
            Assert.Equal((new Vector2(from.X, from.Y), new Vector2(to.X, to.Y)), (corners[0], corners[^1]));
            for (var i = 1; i < corners.Count; i++)
            {
                Assert.True(Vector2.Distance(corners[i - 1], corners[i]) > 1e-4f, $"corner {i} of {from} to {to} repeats the one before");
                // Fifteen points inside each leg are looked up, as the corners alone would not
                // show a leg that cuts through a pillar.
                for (var k = 1; k < 16; k++)
                {
                    var on = Vector2.Lerp(corners[i - 1], corners[i], k / 16f);
                    Assert.True(surface.PolygonAt(on) >= 0, $"the path from {from} to {to} leaves the floor at {on}");
                }
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_polygon_under_a_point_is_the_cell_holding_it_and_none_over_a_pillar_or_off_the_floor(int seed)
    {
        // Cells of 2 units, listed column by column, round pillars at every fourth column; the polygon of a point is
        // known from its coordinates alone.
        static bool Pillar(int x, int y) => x % 4 == 3 && y is >= 2 and <= 5;
        var index = new Dictionary<(int, int), int>();
        var cells = new List<Vector2[]>();
        for (var x = 0; x < 22; x++)
        {
            for (var y = 0; y < 10; y++)
            {
                if (!Pillar(x, y))
                {
                    // The count before the Add is the number PolygonAt reports for this cell,
                    // since a surface numbers its polygons in the order given.
                    index[(x, y)] = cells.Count;
                    cells.Add([new(x * 2, y * 2), new((x * 2) + 2, y * 2), new((x * 2) + 2, (y * 2) + 2), new(x * 2, (y * 2) + 2)]);
                }
            }
        }

        var surface = new NavMeshSurface(cells);
        var random = new Random(seed);
        for (var n = 0; n < 2000; n++)
        {
            // Off-centre points only, so no point lies on an edge two cells share.
            var (x, y) = (random.Next(-3, 25), random.Next(-3, 13));
            // Each coordinate stays between 0.01 and 1.99 within its cell. Cells from -3 to 24 and
            // -3 to 12 are drawn, so some points miss the floor, and these, like the pillars, have
            // no entry and are expected as -1.
            var point = new Vector2((x * 2) + 0.01f + ((float)random.NextDouble() * 1.98f), (y * 2) + 0.01f + ((float)random.NextDouble() * 1.98f));

            Assert.Equal(index.GetValueOrDefault((x, y), -1), surface.PolygonAt(point));
        }

        // Edges and corners belong to the surface too, the outermost ones included.
        Assert.All(cells.SelectMany(c => c.Select((corner, i) => Vector2.Lerp(corner, c[(i + 1) % 4], i * 0.25f))),
            point => Assert.True(surface.PolygonAt(point) >= 0, $"{point} is off the floor"));
    }
}
