/*
 * Checks the circle and box shapes on their own, and then how circles added to an SDFMap change
 * its distance field. Distances are negative inside a solid, and raw values count 1024 to the
 * world unit. The map tests build a fresh room, because added shapes stay in the map until
 * ClearSDFGeomCache is called. The CombatWorld is created before the objects that carry the shapes
 * and disposed after each test.
 */
using Client.Combat.Sdf;
using yvLockstep;
using static Client.Tests.Combat.WallImages;

namespace Client.Tests.Combat;

[Collection(LockstepWorldCollection.Name)]
public sealed class SDFShapeTests : IDisposable
{
    private readonly CombatWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The offset to (13, 9) is (3, 4), of length 5, and less the radius of 1 that leaves 4 units,
    /// or 4096 raw. The centre itself gives -1, and a point half a unit off it -0.5.
    /// </summary>
    [Theory]
    [InlineData(13, 9, 4096)]
    [InlineData(10, 5, -1024)]
    [InlineData(10.5, 5, -512)]
    public void A_circle_answers_its_distance_from_where_it_was_set_up(double x, double y, int expectedRaw)
    {
        var go = CombatWorld.Object("obstacle", V(10, 5));
        var circle = go.AddComponent<SDFCircle>();

        circle.Setup(go, FScalar.one, SDFFunction.OP.UNION, 0);
        // Moving the object after Setup must not move the circle, so the queries below still
        // measure from (10, 5).
        go.transform.position = V(30, 30);

        Assert.Equal(expectedRaw, circle.Query(V(x, y)).rawValue);
        Assert.Equal((FScalar.one, SDFFunction.OP.UNION, 0u), (circle.Radius, circle.Operation, circle.PlayerId));
    }

    [Fact]
    public void A_box_on_an_unturned_object_stores_its_extents_exchanged()
    {
        var go = CombatWorld.Object("crate", V(10, 10));
        var box = go.AddComponent<SDFBox>();

        box.Setup(go, V(2, 1), SDFFunction.OP.SUBSTRACT, 4);

        Assert.Equal(V(1, 2), box.Extents);
        // With extents (1, 2), the point 3 units along x is 3 - 1 = 2 outside, and the point 3
        // units along y is 3 - 2 = 1 outside.
        Assert.Equal(2048, box.Query(V(13, 10)).rawValue);
        Assert.Equal(1024, box.Query(V(10, 13)).rawValue);
        Assert.Equal((SDFFunction.OP.SUBSTRACT, 4u), (box.Operation, box.PlayerId));
    }

    [Fact]
    public void A_box_on_a_turned_object_keeps_the_extents_it_held_exchanged_and_turns_with_the_object()
    {
        var go = CombatWorld.Object("crate", V(10, 10), V(0, 1));
        var box = go.AddComponent<SDFBox>();

        box.Setup(go, V(2, 1), SDFFunction.OP.UNION, 0);
        Assert.Equal(FVector2.zero, box.Extents);

        var unturned = CombatWorld.Object("crate2", V(10, 10));
        var second = unturned.AddComponent<SDFBox>();
        // This first Setup stores (1, 3), which gives the next one something to exchange.
        second.Setup(unturned, V(3, 1), SDFFunction.OP.UNION, 0);
        second.Setup(go, V(9, 9), SDFFunction.OP.UNION, 0);

        Assert.Equal(V(3, 1), second.Extents);
        // The object faces +y, so the extent of 3 now runs along world y and the extent of 1 along
        // world x. That gives 3 - 1 = 2 at (13, 10), 6 - 3 = 3 at (10, 16), and -1 at (10, 12),
        // which is inside.
        Assert.Equal(2048, second.Query(V(13, 10)).rawValue);
        Assert.Equal(3072, second.Query(V(10, 16)).rawValue);
        Assert.Equal(-1024, second.Query(V(10, 12)).rawValue);
    }

    [Fact]
    public void A_union_circle_makes_its_centre_lie_inside_a_wall()
    {
        var map = Room(WallRightOf(40));
        var circle = Circle(V(20, 20), FScalar.one, SDFFunction.OP.UNION, 0);
        // Taken before the shape is added, so that the end of the test can demand exactly this
        // value once the shapes are cleared.
        FScalar before = map.QueryWorld(V(20.5, 21));

        Assert.True(map.TryAddSDFGeom(circle, 0));

        // A union takes the smaller distance, here -1 at the circle's centre against the positive
        // distance to the room's wall. At (20.5, 21) the circle gives the square root of 1.25 less
        // 1, about 0.118.
        Assert.Equal(-1024, map.QueryWorld(V(20, 20)).rawValue);
        // Shapes reach the field through map units, whose step is 1/32 of a world unit here.
        SDFMapMovementTests.AssertNear(FScalar.FromDouble(0.118), map.QueryWorld(V(20.5, 21)), 32);
        Assert.Equal(V(-1, 0), map.QueryNormal(V(18.5, 20)));
        Assert.Equal(map.GetPixelBilinearInternal(new FScalar(30), new FScalar(20)), map.QueryLocal(V(30, 20)));

        map.ClearSDFGeomCache();

        Assert.Equal(before, map.QueryWorld(V(20.5, 21)));
        Assert.True(map.QueryWorld(V(20, 20)) > FScalar.zero);
    }

    [Fact]
    public void A_subtracting_circle_carves_free_space_out_of_a_wall()
    {
        var map = Room(WallRightOf(40));
        var carve = Circle(V(50, 20), FScalar.one, SDFFunction.OP.SUBSTRACT, 0);

        map.TryAddSDFGeom(carve, 0);

        // Subtracting takes the larger of the wall's distance and the circle's negated one. At the
        // centre, ten units into the wall, that is the circle's 1; at (52, 20), one unit outside
        // the circle, it is -1, so the wall stays solid there.
        Assert.Equal(1024, map.QueryWorld(V(50, 20)).rawValue);
        Assert.True(map.QueryWorld(V(52, 20)) < FScalar.zero);
    }

    /// <summary>
    /// A shape of player 0 counts for any mover, and other shapes need an equal id. The wildcard
    /// works one way only: mover 0 does not get player 9's shape.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, true)]
    [InlineData(0u, 9u, true)]
    [InlineData(9u, 9u, true)]
    [InlineData(9u, 0u, false)]
    [InlineData(9u, 3u, false)]
    public void A_shape_counts_for_every_player_or_only_for_its_own(uint shapePlayer, uint mover, bool admitted)
    {
        var map = Room(WallRightOf(40));

        Assert.Equal(admitted, map.TryAddSDFGeom(Circle(V(20, 20), FScalar.one, SDFFunction.OP.UNION, shapePlayer), mover));
        Assert.Equal(admitted, map.QueryWorld(V(20, 20)) < FScalar.zero);
    }

    [Fact]
    public void At_most_ten_shapes_take_effect()
    {
        var map = Room(WallRightOf(40));
        // The circles stand 3 apart with a radius of 1, from x = 5 to x = 32, so none covers
        // another. The tenth, at x = 32, must still count after the eleventh is refused.
        for (int i = 0; i < 10; i++)
        {
            Assert.True(map.TryAddSDFGeom(Circle(V(5 + i * 3, 10), FScalar.one, SDFFunction.OP.UNION, 0), 0));
        }

        Assert.False(map.TryAddSDFGeom(Circle(V(20, 30), FScalar.one, SDFFunction.OP.UNION, 0), 0));
        Assert.True(map.QueryWorld(V(20, 30)) > FScalar.zero);
        Assert.True(map.QueryWorld(V(32, 10)) < FScalar.zero);
    }

    [Fact]
    public void A_disk_stopped_by_a_dynamic_circle_ends_touching_it()
    {
        var map = Room(WallRightOf(40));
        map.TryAddSDFGeom(Circle(V(20, 20), FScalar.one, SDFFunction.OP.UNION, 0), 0);

        // The full step would bring the centre to x = 19, onto the circle's edge. Contact is at 20
        // - 1 - 0.5 = 18.5, and the normal points back towards the mover.
        FVector2 p = map.SimpleFix(V(17, 20), V(2, 0), FScalar.half, out FVector2 normal);

        SDFMapMovementTests.AssertNear(FScalar.FromDouble(18.5), p.x, 32);
        Assert.Equal(V(-1, 0), normal);
    }

    /// <summary>
    /// The object is placed before Setup runs, because Setup fixes the circle's centre.
    /// </summary>
    private static SDFCircle Circle(FVector2 at, FScalar radius, SDFFunction.OP operation, uint playerId)
    {
        var go = CombatWorld.Object("circle", at);
        var circle = go.AddComponent<SDFCircle>();
        circle.Setup(go, radius, operation, playerId);
        return circle;
    }
}
