/*
 * Checks how SDFMap alone moves a disk against straight walls: stepping, casting, jumping and
 * pushing out, with no colliders involved. With the radius of 0.5 a disk touches the walls at x =
 * 39.5 or y = 49.5, the numbers most cases are built around. Exact equality is asserted where a
 * move must come out unchanged, and AssertNear where the contact is found from sampled distances.
 */
using Client.Combat.Random;
using Client.Combat.Sdf;
using yvLockstep;
using static Client.Tests.Combat.WallImages;

namespace Client.Tests.Combat;

/// <summary>A room whose wall starts at x = 40 and at y = 50; everything else is free.</summary>
public sealed class SDFMapMovementTests
{
    private static readonly FScalar Radius = FScalar.half;
    private static readonly SDFMap Walls = Room(WallRightOf(40), WallAbove(50));

    [Theory]
    [InlineData(20, 20, 0.3, 0.1)]
    [InlineData(38, 20, 1.4, -0.5)]
    [InlineData(39.4, 20, -1, 0)]
    public void A_step_that_keeps_the_radius_from_every_wall_is_unchanged(double x, double y, double dx, double dy)
    {
        FVector2 p = Walls.SimpleFix(V(x, y), V(dx, dy), Radius, out FVector2 normal);

        Assert.Equal(V(x, y) + V(dx, dy), p);
        // A wall may be near without being hit, so a normal may be reported, but it must not point
        // against the step.
        Assert.True(normal == FVector2.zero || FVector2.Dot(normal, V(dx, dy)) >= FScalar.zero);
    }

    /// <summary>
    /// The full steps would end at x = 39.8, x = 41.5 (inside the wall) and y = 49.9.
    /// </summary>
    [Theory]
    [InlineData(38, 20, 1.8, 0)]
    [InlineData(38.5, 20, 3, 0)]
    [InlineData(20, 48, 0, 1.9)]
    public void A_step_straight_into_a_wall_ends_touching_it(double x, double y, double dx, double dy)
    {
        FVector2 p = Walls.SimpleFix(V(x, y), V(dx, dy), Radius, out FVector2 normal);

        AssertNear(Radius, Walls.QueryWorld(p));
        // The normal must oppose the step, and the disk must still have advanced rather than had
        // its step dropped.
        Assert.True(FVector2.Dot(normal, V(dx, dy)) < FScalar.zero);
        Assert.True(FVector2.Dot(p - V(x, y), V(dx, dy)) > FScalar.zero);
    }

    [Fact]
    public void A_step_at_an_angle_keeps_its_component_along_the_wall()
    {
        FVector2 p = Walls.SimpleFix(V(38, 20), V(1.8, 0.6), Radius, out _);

        AssertNear(FScalar.FromDouble(39.5), p.x);
        AssertNear(FScalar.FromDouble(20.6), p.y);
    }

    [Fact]
    public void A_disk_overlapping_a_wall_is_pushed_out_and_a_step_further_in_is_dropped()
    {
        // The disk starts 0.2 from the wall, so it is moved back by about 0.3 to x = 39.5 and the
        // 0.1 further in is not added.
        FVector2 p = Walls.SimpleFix(V(39.8, 20), V(0.1, 0), Radius, out _);

        AssertNear(Radius, Walls.QueryWorld(p));
        Assert.True(p.x < FScalar.FromDouble(39.8));
        Assert.Equal(FScalar.FromDouble(20), p.y);
    }

    [Fact]
    public void A_centre_inside_a_wall_stays_where_it_is()
    {
        // The step points towards free space and is still ignored, and no normal is reported.
        Assert.Equal(V(45, 20), Walls.SimpleFix(V(45, 20), V(-1, 0), Radius, out FVector2 normal));
        Assert.Equal(FVector2.zero, normal);
    }

    [Fact]
    public void A_disk_cast_stops_at_the_contact_or_after_its_distance()
    {
        FVector2 hit = Walls.DiskCast(V(30, 20), V(1, 0), Radius, new FScalar(20), out FScalar t);
        FVector2 free = Walls.DiskCast(V(30, 20), V(-1, 0), Radius, new FScalar(5), out FScalar tFree);
        // A cast of zero length returns its origin and a travelled distance of zero.
        FVector2 none = Walls.DiskCast(V(30, 20), V(1, 0), Radius, FScalar.zero, out FScalar tNone);

        AssertNear(FScalar.FromDouble(9.5), t);
        AssertNear(Radius, Walls.QueryWorld(hit));
        Assert.Equal((V(25, 20), new FScalar(5)), (free, tFree));
        Assert.Equal((V(30, 20), FScalar.zero), (none, tNone));
    }

    [Fact]
    public void A_disk_cast_tangent_to_a_wall_and_moving_away_stops_at_once()
    {
        FVector2 origin = V(39.3, 20);
        // The sampled distance is used as the radius, so the disk touches the wall exactly,
        // whatever rounding the sample has. A cast from contact then travels nothing, even away
        // from the wall.
        FScalar touching = Walls.QueryWorld(origin);

        Walls.DiskCast(origin, V(-1, 0), touching, new FScalar(5), out FScalar t);

        Assert.Equal(FScalar.zero, t);
    }

    [Fact]
    public void Continuous_fixes_stop_at_or_slide_along_the_first_wall()
    {
        // Contact comes after 1.5 of the 1.8 in x, at about y = 20.5. Stopping stays there, short
        // of 20.6, while sliding spends the rest of the step along the wall.
        FVector2 stopped = Walls.ContinuousFixThenStop(V(38, 20), V(1.8, 0.6), Radius, out bool hit);
        FVector2 clear = Walls.ContinuousFixThenStop(V(30, 20), V(1, 0), Radius, out bool clearHit);
        FVector2 slid = Walls.ContinuousFix(V(38, 20), V(1.8, 0.6), Radius);

        Assert.True(hit);
        Assert.False(clearHit);
        Assert.Equal(V(31, 20), clear);
        AssertNear(Radius, Walls.QueryWorld(stopped));
        Assert.True(stopped.y < FScalar.FromDouble(20.6));
        AssertNear(Radius, Walls.QueryWorld(slid));
        Assert.True(slid.y > stopped.y);
    }

    [Fact]
    public void A_portal_jump_lands_on_free_space_or_stops_short_of_the_wall()
    {
        Assert.Equal(V(35, 10), Walls.PortalJump(V(30, 20), V(35, 10), Radius));

        // The target is five units inside the wall, so the jump ends at the contact on the side it
        // came from.
        FVector2 blocked = Walls.PortalJump(V(30, 20), V(45, 20), Radius);
        AssertNear(FScalar.FromDouble(39.5), blocked.x);
    }

    [Fact]
    public void Penetrate_gives_the_origin_for_a_walled_destination_and_the_destination_for_a_clear_way()
    {
        // Unlike PortalJump, a walled destination gives back the origin itself and not the contact
        // point.
        Assert.Equal(V(30, 20), Walls.Penetrate(V(30, 20), V(45, 20), Radius));
        Assert.Equal(V(35, 20), Walls.Penetrate(V(30, 20), V(35, 20), Radius));
    }

    [Fact]
    public void Moving_to_the_nearest_border_pushes_a_point_in_a_wall_out_by_its_depth_plus_the_radius()
    {
        FVector2 inside = V(40.5, 20);
        FScalar depth = Walls.QueryWorld(inside);

        FVector2 moved = Walls.MoveToNearestBorder(inside, FScalar.one);

        AssertNear(FScalar.FromDouble(-0.5), depth);
        // The move is 1 − (−0.5) = 1.5 along the normal, to about x = 39. The measured depth is
        // used since it is only near −0.5. A point in free space stays put.
        Assert.Equal(inside + V(-1, 0) * (FScalar.one - depth), moved);
        Assert.Equal(V(20, 20), Walls.MoveToNearestBorder(V(20, 20), FScalar.one));
    }

    [Fact]
    public void Reflect_mirrors_a_vector_about_the_wall_normal()
    {
        // The normal (−1, 0) is the mirror axis, so the part along it is kept and the part along
        // the wall is flipped; a bounce off the wall would give (−1, 1).
        Assert.Equal(V(1, -1), Walls.Reflect(V(38, 20), V(1, 1)));
    }

    [Fact]
    public void The_same_moves_give_the_same_positions_twice()
    {
        static FVector2[] Run()
        {
            var random = new TarnRandom(5);
            var map = Room(WallRightOf(40), WallAbove(50));
            var p = V(30, 40);
            var path = new FVector2[300];
            for (int i = 0; i < path.Length; i++)
            {
                // Each component lies between −0.5 and 1, so the walk drifts into the corner of
                // both walls and keeps pressing on them.
                var step = new FVector2(random.NextFScalar(-FScalar.half, FScalar.one), random.NextFScalar(-FScalar.half, FScalar.one));
                p = map.SimpleFix(p, step, Radius, out _);
                path[i] = p;
            }
            return path;
        }

        FVector2[] first = Run();

        Assert.Equal(first, Run());
        // Allows 0.05 below the radius of 0.5 for rounding in the corrections.
        Assert.All(first, p => Assert.True(Walls.QueryWorld(p) >= FScalar.FromDouble(0.45), p.ToString()));
    }

    /// <summary>
    /// The tolerance is in raw units of 1/1024, so the default of 20 is about 0.02.
    /// SDFColliderTests calls this too, with its own tolerances.
    /// </summary>
    internal static void AssertNear(FScalar expected, FScalar actual, int toleranceRaw = 20)
    {
        Assert.True(Math.Abs(expected.rawValue - actual.rawValue) <= toleranceRaw, $"expected {expected} got {actual}");
    }
}
