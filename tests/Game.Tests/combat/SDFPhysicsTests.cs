/*
 * Checks that SDFPhysics corrects a moving disk against the walls of the current room map, and
 * that WorldToLocal undoes an object's position and facing. The constructor points the static
 * SDFPhysics.CurrentMap at a shared room with walls beyond x = 40 and y = 50, and the tests pass
 * steps of an agent through SimpleFix. Dispose puts the earlier delegate back, because the static
 * outlives the test.
 */
using Client.Combat;
using Client.Combat.Sdf;
using yvLockstep;
using static Client.Tests.Combat.WallImages;

namespace Client.Tests.Combat;

[Collection(LockstepWorldCollection.Name)]
public sealed class SDFPhysicsTests : IDisposable
{
    private static readonly FScalar Radius = FScalar.half;
    private static readonly SDFMap Walls = Room(WallRightOf(40), WallAbove(50));
    private readonly CombatWorld world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the delegate that was in
    /// place before the test replaced it.
    /// </summary>
    private readonly Func<SDFMap?> roomMap = SDFPhysics.CurrentMap;
    private readonly LMovement agent;

    public SDFPhysicsTests()
    {
        agent = CombatWorld.Object("hero", V(0, 0)).AddComponent<LMovement>();
        SDFPhysics.CurrentMap = () => Walls;
    }

    public void Dispose()
    {
        SDFPhysics.CurrentMap = roomMap;
        world.Dispose();
    }

    [Fact]
    public void Without_a_room_map_or_with_a_refused_one_the_step_goes_through()
    {
        SDFPhysics.CurrentMap = () => null;
        // The end point x = 41 lies one unit inside the wall, so getting it back unchanged shows
        // that no correction took place.
        Assert.Equal(V(41, 20), SDFPhysics.SimpleFix(agent, V(39, 20), V(2, 0), uint.MaxValue, Radius));

        SDFPhysics.CurrentMap = () => new SDFMap();
        Assert.Equal(V(41, 20), SDFPhysics.SimpleFix(agent, V(39, 20), V(2, 0), uint.MaxValue, Radius));
    }

    /// <summary>
    /// The second case starts 0.6 from the wall, more than the radius of 0.5, and moves away from
    /// it to x = 38.4.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 0.3, 0.1)]
    [InlineData(39.4, 20, -1, 0)]
    public void A_clear_step_is_returned_unchanged(double x, double y, double dx, double dy)
    {
        Assert.Equal(V(x + dx, y + dy), SDFPhysics.SimpleFix(agent, V(x, y), V(dx, dy), uint.MaxValue, Radius));
    }

    [Theory]
    [InlineData(38, 20, 1.8, 0.6)]
    [InlineData(20, 48, 0.3, 1.9)]
    public void A_step_into_a_wall_is_fixed_as_the_map_fixes_it(double x, double y, double dx, double dy)
    {
        // The map's own answer is the reference. Uncorrected, the first case would end at x =
        // 39.8, only 0.2 from the wall and so nearer than the radius.
        FVector2 expected = Walls.SimpleFix(V(x, y), V(dx, dy), Radius, out _);

        Assert.Equal(expected, SDFPhysics.SimpleFix(agent, V(x, y), V(dx, dy), uint.MaxValue, Radius));
    }

    [Theory]
    [InlineData(40.3, 20, 0.5, 0)]
    [InlineData(40.3, 20, 0, 0.5)]
    [InlineData(41.5, 20, -0.2, 0)]
    [InlineData(30, 50.6, 0, 0.3)]
    public void A_centre_inside_a_wall_is_pushed_out_instead_of_walking_on(double x, double y, double dx, double dy)
    {
        FVector2 p = SDFPhysics.SimpleFix(agent, V(x, y), V(dx, dy), uint.MaxValue, Radius);

        // The bound is 0.05 below the radius of 0.5, which leaves room for a small error in the
        // push.
        Assert.True(Walls.QueryWorld(p) >= FScalar.FromDouble(0.45), $"{p} is {Walls.QueryWorld(p)} from the wall");
    }

    [Fact]
    public void Deep_inside_a_wall_where_the_field_is_flat_the_step_goes_through()
    {
        Assert.Equal(V(51, 20), SDFPhysics.SimpleFix(agent, V(50, 20), V(1, 0), uint.MaxValue, Radius));
    }

    [Fact]
    public void A_disk_driven_into_a_wall_every_frame_never_ends_a_frame_inside_it()
    {
        static FVector2[] Run(LMovement agent)
        {
            var p = V(35, 45);
            var path = new FVector2[120];
            // The start is 4.5 units short of contact on both axes, which takes 13 free steps in x
            // and 23 in y, so 120 frames spend most of their time against the walls.
            for (int i = 0; i < path.Length; i++)
            {
                p = SDFPhysics.SimpleFix(agent, p, V(0.35, 0.2), uint.MaxValue, Radius);
                path[i] = p;
            }
            return path;
        }

        FVector2[] first = Run(agent);

        Assert.Equal(first, Run(agent));
        Assert.All(first, p => Assert.True(Walls.QueryWorld(p) >= FScalar.FromDouble(0.45), p.ToString()));
        // It ends wedged in the corner of the two walls.
        SDFMapMovementTests.AssertNear(FScalar.FromDouble(39.5), first[^1].x, 256);
        SDFMapMovementTests.AssertNear(FScalar.FromDouble(49.5), first[^1].y, 256);
    }

    [Theory]
    [InlineData(1, 0, 2, 3)]
    [InlineData(0, 1, 3, -2)]
    [InlineData(-1, 0, -2, -3)]
    [InlineData(0, -1, -3, 2)]
    public void World_to_local_turns_the_offset_back_by_the_facing(double rx, double ry, double lx, double ly)
    {
        // The offset from the object is (2, 3). For the facing (0, 1), local x is its part along
        // the facing, 3, and local y its part along (-1, 0), which is -2.
        var go = CombatWorld.Object("box", V(1, 2), V(rx, ry));

        Assert.Equal(V(lx, ly), SDFPhysics.WorldToLocal(V(3, 5), go.transform));
        Assert.Equal(V(3, 5), go.transform.TransformPoint(V(lx, ly)));
    }
}
