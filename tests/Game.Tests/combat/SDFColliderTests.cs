/*
 * Checks SDFPhysics against a wall map, obstacle shapes and circle colliders, mostly through
 * SimpleFix, which corrects a step by walls and shapes and then by colliders. The constructor
 * points the static SDFPhysics.CurrentMap at the shared Walls and Dispose puts the former source
 * back, so the tests belong to the lockstep collection, which xUnit runs one test at a time. Steps
 * start from the position passed to SimpleFix; the hero's transform stays at the origin unless a
 * test moves it.
 */
using Client.Combat;
using Client.Combat.Random;
using Client.Combat.Sdf;
using yvLockstep;
using static Client.Tests.Combat.WallImages;

namespace Client.Tests.Combat;

/// <summary>The obstacle shapes and colliders of the collision world that correct a step after the wall map.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class SDFColliderTests : IDisposable
{
    private const int HeroLayer = 1;
    private const int MonsterLayer = 2;
    private const int ObstacleLayer = 4;
    /// <summary>
    /// Bits 2 and 4; the hero's own layer 1 is left out, so a step with this mask does not look for
    /// the hero's collider.
    /// </summary>
    private const uint HeroMask = (1u << MonsterLayer) | (1u << ObstacleLayer);
    private static readonly FScalar Radius = FScalar.half;
    /// <summary>
    /// One map serves all tests here, so a gathered shape left in it by one step would disturb
    /// later ones.
    /// </summary>
    private static readonly SDFMap Walls = Room(WallRightOf(40), WallAbove(50));
    private readonly CombatWorld world = new();
    /// <summary>
    /// The initialiser runs before the constructor body replaces CurrentMap; read any later, it
    /// would hold the test's own map.
    /// </summary>
    private readonly Func<SDFMap?> roomMap = SDFPhysics.CurrentMap;
    private readonly LGameObject hero;

    public SDFColliderTests()
    {
        SDFPhysics.CurrentMap = () => Walls;
        hero = CombatWorld.Object("hero", V(0, 0));
        hero.layer = HeroLayer;
        hero.AddComponent<LCircleCollider2D>().radius = Radius;
    }

    public void Dispose()
    {
        SDFPhysics.CurrentMap = roomMap;
        world.Dispose();
    }

    private static LMovement Mover(LGameObject go) => go.GetComponent<LMovement>() ?? go.AddComponent<LMovement>();

    /// <summary>
    /// The box spans x 0 to 2 and y −1 to 1. Points exactly on an edge, (2, 0) and (1, 1), count as
    /// outside; (−0.5, 0) would be inside if the centre offset were ignored.
    /// </summary>
    [Theory]
    [InlineData(1.5, 0, true)]
    [InlineData(-0.5, 0, false)]
    [InlineData(2, 0, false)]
    [InlineData(0.01, 0.99, true)]
    [InlineData(1, 1, false)]
    public void A_point_is_in_a_box_strictly_inside_its_turned_centre_offset(double x, double y, bool inside)
    {
        var box = CombatWorld.Object("box", V(0, 0)).AddComponent<LBoxCollider2D>();
        box.size = V(2, 2);
        box.center = V(1, 0);

        Assert.Equal(inside, SDFPhysics.PointInCollider(box, V(x, y)));
    }

    // Turned a quarter: the 4 x 1 box lies along world y, its centre offset (1, 0) turned to (0, 1).
    [Theory]
    [InlineData(0, 2.5, true)]
    [InlineData(0.4, -0.9, true)]
    [InlineData(1.5, 1, false)]
    [InlineData(0, -1.5, false)]
    [InlineData(2, 0, false)]
    public void A_point_is_in_a_turned_box_in_the_frame_the_collider_itself_uses(double x, double y, bool inside)
    {
        // The turned box spans x −0.5 to 0.5 and y −1 to 3. A wrong frame would accept the outside
        // points: (2, 0) if nothing were turned, (1.5, 1) if only the offset were, (0, −1.5) if
        // the turn went the other way.
        var box = CombatWorld.Object("box", V(0, 0), V(0, 1)).AddComponent<LBoxCollider2D>();
        box.size = V(4, 1);
        box.center = V(1, 0);

        Assert.Equal(inside, SDFPhysics.PointInCollider(box, V(x, y)));
        Assert.Equal(inside, box.OverlapCircle(V(x, y), FScalar.epsilon));
    }

    /// <summary>
    /// (3.7, 3.7) is 0.99 from the centre; (3.8, 3.8) is 1.13 away and outside, though the circle's
    /// bounding square holds it.
    /// </summary>
    [Theory]
    [InlineData(3.5, 3, true)]
    [InlineData(4, 3, false)]
    [InlineData(3.7, 3.7, true)]
    [InlineData(3.8, 3.8, false)]
    public void A_point_is_in_a_circle_strictly_inside_its_radius(double x, double y, bool inside)
    {
        var circle = CombatWorld.Object("circle", V(3, 3)).AddComponent<LCircleCollider2D>();
        circle.radius = FScalar.one;

        Assert.Equal(inside, SDFPhysics.PointInCollider(circle, V(x, y)));
    }

    [Fact]
    public void An_obstacle_shape_under_the_step_stops_the_disk_and_is_dropped_afterwards()
    {
        Obstacle(V(20, 20), FScalar.one, 0);
        FScalar before = Walls.QueryWorld(V(20, 20));

        // Contact lies at 20 − 1 − 0.5 = 18.5, while the full step would reach 18.7.
        FVector2 p = SDFPhysics.SimpleFix(Mover(hero), V(17.5, 20), V(1.2, 0), HeroMask, Radius);

        SDFMapMovementTests.AssertNear(FScalar.FromDouble(18.5), p.x, 40);
        Assert.Equal(before, Walls.QueryWorld(V(20, 20)));
    }

    [Fact]
    public void Without_the_obstacle_layer_in_the_mask_obstacles_do_not_stop_the_disk()
    {
        Obstacle(V(20, 20), FScalar.one, 0);

        Assert.Equal(V(18.7, 20), SDFPhysics.SimpleFix(Mover(hero), V(17.5, 20), V(1.2, 0), 1u << MonsterLayer, Radius));
    }

    /// <summary>
    /// A shape of player 0 admits every mover; otherwise the two numbers must be equal, so 7 and 3
    /// do not match although they share bits.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, 1)]
    [InlineData(0u, 7u, 1)]
    [InlineData(7u, 7u, 1)]
    [InlineData(7u, 0u, 0)]
    [InlineData(7u, 3u, 0)]
    public void Gathering_admits_shapes_for_every_player_or_for_the_mover(uint shapePlayer, uint mover, int expected)
    {
        // A shape gathered by a direct overlap call is still there for the next QueryWorld, so the
        // test uses its own map instead of Walls.
        var map = Room(WallRightOf(40));
        Obstacle(V(20, 20), FScalar.one, shapePlayer);
        // This collider is on the queried layer but carries no shape, so it must not be counted.
        Monster(V(21, 20), FScalar.one, ObstacleLayer);

        Assert.Equal(expected, map.OverlapCircle(mover, V(20, 20), FScalar.two, 1u << ObstacleLayer));
        Assert.Equal(expected == 1, map.QueryWorld(V(20, 20)) < FScalar.zero);
        Assert.Equal(0, map.OverlapCircle(mover, V(20, 20), FScalar.two, 1u << MonsterLayer));
    }

    // Between overlap queries the collider slots are empty, so a caller filling from them directly gathers nothing.
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(-1)]
    public void Filling_from_the_empty_collider_slots_gathers_nothing(int count)
    {
        var map = Room(WallRightOf(40));
        Obstacle(V(20, 20), FScalar.one, 0);
        // Gathers the obstacle first, so the positive distance at the end shows that filling also
        // drops what was gathered before.
        map.OverlapCircle(0, V(20, 20), FScalar.two, 1u << ObstacleLayer);

        Assert.Equal(0, map.FillOverlapData(0, count));
        Assert.True(map.QueryWorld(V(20, 20)) > FScalar.zero);
    }

    [Fact]
    public void The_sweep_box_covers_the_end_of_a_step_longer_than_the_radius()
    {
        var map = Room(WallRightOf(40));
        // The step ends at x = 12 and the disk reaches 12.5, past this shape's near edge at 12.3.
        // The other shape's lower edge, y = 11.2, clears the box side at 10.75.
        Obstacle(V(12.6, 10), FScalar.FromDouble(0.3), 0);
        Obstacle(V(11, 11.5), FScalar.FromDouble(0.3), 0);

        // Long along the motion and 1.5 radii to either side: the shape past the end is in, the one beside is out.
        Assert.Equal(1, map.OverlapBox(0, V(10, 10), V(2, 0), Radius, 1u << ObstacleLayer));
        Assert.True(map.QueryWorld(V(12.6, 10)) < FScalar.zero);
        Assert.True(map.QueryWorld(V(11, 11.5)) > FScalar.zero);
    }

    [Fact]
    public void A_box_query_gathers_the_shapes_it_overlaps()
    {
        var map = Room(WallRightOf(40));
        Obstacle(V(20, 20), FScalar.one, 0);
        Obstacle(V(30, 20), FScalar.one, 0);

        // A 12 x 2 box spans x 19 to 31 and meets both circles; a 2 x 12 box spans 24 to 26,
        // between their near edges at 21 and 29.
        Assert.Equal(2, map.OverlapBox(0, V(25, 20), V(12, 2), V(1, 0), 1u << ObstacleLayer));
        Assert.Equal(0, map.OverlapBox(0, V(25, 20), V(2, 12), V(1, 0), 1u << ObstacleLayer));
    }

    [Fact]
    public void A_disk_stepping_into_a_collider_is_pushed_back_to_touch_it()
    {
        Monster(V(20, 20), FScalar.one);

        // The uncorrected end (18.6, 20.1) is 1.40 from the collider's centre, less than the 1.5
        // of both radii.
        FVector2 p = SDFPhysics.SimpleFix(Mover(hero), V(18.3, 20), V(0.3, 0.1), HeroMask, Radius);

        SDFMapMovementTests.AssertNear(FScalar.FromDouble(1.5), FVector2.Distance(p, V(20, 20)), 8);
        Assert.True(p.y > FScalar.FromDouble(20), "the step keeps its motion along the collider");
    }

    [Fact]
    public void Colliders_outside_the_mask_and_the_agents_own_collider_do_not_push()
    {
        Monster(V(20, 20), FScalar.one);
        // Puts the hero's own collider under the second step, whose mask includes the hero's
        // layer, so only the exclusion of the agent itself keeps that step whole.
        hero.transform.position = V(10, 10);

        Assert.Equal(V(18.6, 20.1), SDFPhysics.SimpleFix(Mover(hero), V(18.3, 20), V(0.3, 0.1), 1u << ObstacleLayer, Radius));
        Assert.Equal(V(10.3, 10), SDFPhysics.SimpleFix(Mover(hero), V(10, 10), V(0.3, 0), uint.MaxValue & ~(1u << 31), Radius));
        Assert.Equal(HeroLayer, hero.layer);
    }

    // Monsters are (x, y, radius).
    public static TheoryData<double[][], double, double, double, double> DroppedSteps => new()
    {
        // Wedged between two colliders that push against each other.
        { [[18.8, 20, 0.5], [20, 20, 0.5]], 19.5, 20, 0, 0.1 },
        // A collider pushes against the wall the disk slid along.
        { [[38.7, 20.2, 0.5]], 39.3, 20, 0.4, 0.2 },
        // Already 0.2 into the collider, the step of 0.1 corrected by the 0.3 overlap would go back by 0.2.
        { [[20, 20, 1]], 18.7, 20, 0.1, 0 },
    };

    /// <summary>
    /// In each row the disk already overlaps a collider at the start. A dropped step returns the
    /// start exactly, overlap included, not a partly corrected position.
    /// </summary>
    [Theory]
    [MemberData(nameof(DroppedSteps))]
    public void A_step_the_colliders_cannot_correct_safely_is_dropped(double[][] monsters, double x, double y, double dx, double dy)
    {
        foreach (double[] m in monsters)
        {
            Monster(V(m[0], m[1]), FScalar.FromDouble(m[2]));
        }

        Assert.Equal(V(x, y), SDFPhysics.SimpleFix(Mover(hero), V(x, y), V(dx, dy), HeroMask, Radius));
    }

    [Fact]
    public void Only_the_first_four_overlapping_colliders_in_query_order_correct_the_step()
    {
        FVector2 Move(bool withFifth, bool fifthFirst)
        {
            // Colliders of the run before must be gone, so that creation order within this run
            // decides which four count.
            LockStepManager.Reset();
            var agent = CombatWorld.Object("hero", V(0, 0));
            if (withFifth && fifthFirst)
            {
                Monster(V(20.9, 20), FScalar.half);
            }
            for (int i = 0; i < 4; i++)
            {
                Monster(V(20, 19.2), FScalar.half);
            }
            if (withFifth && !fifthFirst)
            {
                Monster(V(20.9, 20), FScalar.half);
            }
            return SDFPhysics.SimpleFix(Mover(agent), V(20, 20), V(0.1, 0), HeroMask, Radius);
        }

        FVector2 four = Move(withFifth: false, fifthFirst: false);

        // One push of about 0.19 would leave y below 20.2, so the bound holds only if the pushes
        // of several coincident colliders add up.
        Assert.True(four.y > FScalar.FromDouble(20.2) && four.x > FScalar.FromDouble(20), four.ToString());
        Assert.Equal(four, Move(withFifth: true, fifthFirst: false));
        Assert.NotEqual(four, Move(withFifth: true, fifthFirst: true));
    }

    [Fact]
    public void The_same_crowd_moves_give_the_same_positions_twice()
    {
        FVector2[] Run()
        {
            LockStepManager.Reset();
            var agent = CombatWorld.Object("hero", V(0, 0));
            agent.layer = HeroLayer;
            // The fixed seed and C#'s left-to-right evaluation of arguments give both runs the
            // same draws. Both also step on the shared Walls, so shapes left by the first run
            // could show in the second.
            var random = new TarnRandom(3);
            for (int i = 0; i < 6; i++)
            {
                Monster(new FVector2(random.NextFScalar(new FScalar(10), new FScalar(38)), random.NextFScalar(new FScalar(10), new FScalar(48))), FScalar.one);
                Obstacle(new FVector2(random.NextFScalar(new FScalar(10), new FScalar(38)), random.NextFScalar(new FScalar(10), new FScalar(48))), FScalar.one, 0);
            }
            var p = V(25, 30);
            var path = new FVector2[200];
            for (int i = 0; i < path.Length; i++)
            {
                p = SDFPhysics.SimpleFix(Mover(agent), p, new FVector2(random.NextFScalar(-FScalar.half, FScalar.half), random.NextFScalar(-FScalar.half, FScalar.half)), HeroMask, Radius);
                path[i] = p;
            }
            return path;
        }

        Assert.Equal(Run(), Run());
    }

    private static void Monster(FVector2 at, FScalar radius, int layer = MonsterLayer)
    {
        var go = CombatWorld.Object("monster", at);
        go.layer = layer;
        go.AddComponent<LCircleCollider2D>().radius = radius;
    }

    private static void Obstacle(FVector2 at, FScalar radius, uint playerId)
    {
        var go = CombatWorld.Object("obstacle", at);
        go.layer = ObstacleLayer;
        go.AddComponent<LCircleCollider2D>().radius = radius;
        // The collider lets an overlap query find the object; the shape of equal radius gives the
        // distance that is merged into the map.
        go.AddComponent<SDFCircle>().Setup(go, radius, SDFFunction.OP.UNION, playerId);
    }
}
