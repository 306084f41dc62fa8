/*
 * Tests ray queries against boxes and circles in a host's 2D physics world. Shape puts a collider
 * into the world, RaycastAll fills the shared hits buffer and returns how many entries it found
 * room for, and the tests compare these with distances worked out by hand. Only entries below the
 * returned count are read.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class RaycastTests
{
    private readonly Host host = new();
    private readonly RaycastHit2D[] hits = new RaycastHit2D[10];

    /// <summary>
    /// Shapes are one unit across, so a ray along x meets one at 5 after 4.5. The direction (0, 2)
    /// still gives 2.5 for the gap from y -3 to -0.5: distance is in world units, not in multiples
    /// of the direction. A start inside gives distance 0 and the reversed direction as normal.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float, float, float> Rays => new()
    {
        // shape at x, ray origin x y, direction x y -> hit distance, normal x y
        { "box", 5, 0, 0, 1, 0, 4.5f, -1, 0 },
        { "box", 5, 10, 0, -1, 0, 4.5f, 1, 0 },
        { "circle", 5, 0, 0, 1, 0, 4.5f, -1, 0 },
        { "circle", 5, 5, -3, 0, 2, 2.5f, 0, -1 },
        { "box", 5, 5, 0.2f, 1, 0, 0, -1, 0 },
        { "circle", 5, 5, 0, 0, 1, 0, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_enters_a_shape_at_its_edge_with_the_outward_normal_or_where_it_starts_inside(
        string shape, float x, float ox, float oy, float dx, float dy, float distance, float nx, float ny)
    {
        var collider = Shape(shape, new Vector3(x, 0, 1));

        var count = host.World.Physics2D.RaycastAll(new Vector2(ox, oy), new Vector2(dx, dy), 100f, -1, hits);

        Assert.Equal(1, count);
        Assert.Same(collider, hits[0].Collider);
        Assert.Equal(distance, hits[0].Distance, 4);
        Assert.Equal(new Vector2(nx, ny), Round(hits[0].Normal));
        Assert.Equal(Round(new Vector2(ox, oy) + (Vector2.Normalize(new Vector2(dx, dy)) * distance)), Round(hits[0].Point));
    }

    /// <summary>
    /// The ray rises at x 0.9 from y -5. A box 2 wide reaches x 1 and is met at y -0.5; one 1 wide
    /// is missed, which -1 stands for. A quarter turn makes 1 by 2 into 2 by 1, and scale 2 puts
    /// the lower edge at -1, hence 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f, 1f, 4.5f)]
    [InlineData(0f, 1f, 1f, 1f, -1f)]
    [InlineData(90f, 1f, 1f, 2f, 4.5f)]
    [InlineData(0f, 2f, 1f, 1f, 4f)]
    public void A_box_turns_and_scales_with_its_transform(float degrees, float scale, float width, float height, float distance)
    {
        var box = (BoxCollider2D)Shape("box", new Vector3(0, 0, 1));
        box.Size = new Vector2(width, height);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        box.Transform.LocalScale = new Vector3(scale, scale, 1);

        var count = host.World.Physics2D.RaycastAll(new Vector2(0.9f, -5), Vector2.UnitY, 100f, -1, hits);

        Assert.Equal(distance, count == 0 ? -1f : hits[0].Distance, 4);
    }

    [Fact]
    public void Hits_come_nearest_first_and_stop_at_the_buffer_s_length()
    {
        // Shapes are made farthest first, so neither the order of the hits nor the choice of ten
        // out of twelve can come from the order of creation.
        for (var i = 12; i >= 1; i--)
        {
            Shape(i % 2 == 0 ? "box" : "circle", new Vector3(i * 2, 0, 1));
        }

        var count = host.World.Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 100f, -1, hits);

        Assert.Equal(10, count);
        Assert.Equal([1.5f, 3.5f, 5.5f, 7.5f, 9.5f, 11.5f, 13.5f, 15.5f, 17.5f, 19.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void A_zero_direction_finds_every_shape_holding_the_point_in_enabling_order()
    {
        var under = Enumerable.Range(0, 3).Select(i => Shape(i == 1 ? "circle" : "box", new Vector3(0, 0, i))).ToList();
        Shape("box", new Vector3(3, 0, 1));

        // A zero direction tests the point itself, so even a distance of 0 finds the three shapes
        // around the origin; the box at x 3 does not hold it.
        var count = host.World.Physics2D.RaycastAll(new Vector2(0.2f, 0.2f), Vector2.Zero, 0f, -1, hits);

        Assert.Equal(under, hits.Take(count).Select(h => h.Collider));
        Assert.All(hits.Take(count), h => Assert.Equal((new Vector2(0.2f, 0.2f), 0f), (h.Point, h.Distance)));
    }

    [Fact]
    public void Only_enabled_colliders_on_live_objects_in_the_mask_and_within_the_distance_are_hit()
    {
        var masked = Shape("box", new Vector3(2, 0, 1));
        masked.GameObject.Layer = 5;
        var disabled = Shape("box", new Vector3(4, 0, 1));
        disabled.Enabled = false;
        var destroyed = Shape("circle", new Vector3(6, 0, 1));
        EngineObject.Destroy(destroyed.GameObject);
        host.Frame(0.016f);
        var inactive = Shape("circle", new Vector3(8, 0, 1));
        inactive.GameObject.SetActive(false);
        var far = Shape("box", new Vector3(20, 0, 1));

        // The far box begins at 19.5, beyond 19, and the mask leaves out layer 5, so nothing
        // remains.
        Assert.Equal(0, host.World.Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 19f, ~(1 << 5), hits));
        Assert.Equal(1, host.World.Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 19f, 1 << 5, hits));
        Assert.Same(masked, hits[0].Collider);
        disabled.Enabled = true;
        Assert.Equal(3, host.World.Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 100f, -1, hits));
        Assert.Equal([masked, disabled, far], hits.Take(3).Select(h => h.Collider));
    }

    private Collider2D Shape(string shape, Vector3 position)
    {
        var go = new GameObject(shape, host.World);
        go.Transform.Position = position;
        return shape == "box" ? go.AddComponent<BoxCollider2D>() : go.AddComponent<CircleCollider2D>();
    }

    /// <summary>
    /// Adding 0f turns a rounded negative zero into plain zero.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f);
}
