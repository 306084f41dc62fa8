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

        Assert.True(host.World.NavMesh.CalculatePath(new Vector3(fx, fy, 1), new Vector3(tx, ty, 7), path));

        Assert.Equal(corners, path.Corners.SelectMany(c => new[] { MathF.Round(c.X, 4), MathF.Round(c.Y, 4) }));
    }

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
        host.World.NavMesh.Unregister(new NavMeshSurface(Ell));
        Assert.True(host.World.NavMesh.CalculatePath(new Vector3(0.5f, 0.5f, 0), new Vector3(0.6f, 0.5f, 0), path));
        host.World.NavMesh.Unregister(surface);

        Assert.False(host.World.NavMesh.CalculatePath(new Vector3(0.5f, 0.5f, 0), new Vector3(0.6f, 0.5f, 0), path));
    }

    [Theory]
    [InlineData("two corners")]
    [InlineData("not convex")]
    public void A_surface_refuses_polygons_it_cannot_walk(string fault)
    {
        Vector2[] polygon = fault == "two corners" ? [new(0, 0), new(1, 0)] : [new(0, 0), new(2, 0), new(1, 0.5f), new(2, 2), new(0, 2)];

        var error = Assert.Throws<ArgumentException>(() => new NavMeshSurface([polygon]));

        Assert.Contains(fault == "two corners" ? "three corners" : "convex", error.Message);
    }
}
