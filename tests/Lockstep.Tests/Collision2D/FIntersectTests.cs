using yvLockstep;

namespace Lockstep.Tests.Collision2D;

public class FIntersectTests
{
    private static FScalar F(double value) => FScalar.FromDouble(value);

    private static FVector2 V(double x, double y) => new(F(x), F(y));

    private static FVector2 Raw(int x, int y) => new(FScalar.FromRaw(x), FScalar.FromRaw(y));

    [Theory]
    [InlineData(0, 0, 1, 2, 0, 1, true)] // exactly touching
    [InlineData(0, 0, 1, 2.0009765625, 0, 1, false)]
    [InlineData(0, 0, 3, 1, 1, 0.25, true)] // one inside the other
    [InlineData(-1.5, 2, 1, 1.5, -2, 4, true)] // distance 5, touching
    [InlineData(-1.5, 2, 1, 1.5, -2, 3.9990234375, false)]
    public void Disks_overlap_when_the_centre_distance_is_at_most_the_radius_sum(double x1, double y1, double r1, double x2, double y2, double r2, bool expected)
    {
        Assert.Equal(expected, FIntersect.DiskDisk(V(x1, y1), F(r1), V(x2, y2), F(r2)));
    }

    [Theory]
    [InlineData(1, 1, 1, 1, 2, 1, 1, true)] // zero length: the point lPoint1
    [InlineData(1, 1, 1, 1, 2, 1, 0.9990234375, false)]
    [InlineData(0, 0, 4, 0, 2, 1, 1, true)] // touches the middle
    [InlineData(0, 0, 4, 0, 2, 1.0009765625, 1, false)]
    [InlineData(0, 0, 4, 0, 5, 0, 1, true)] // beyond the end: the end point decides
    [InlineData(0, 0, 4, 0, 5, 0.5, 1, false)]
    [InlineData(0, 0, 4, 0, -0.5, 0.5, 0.75, true)]
    public void A_segment_meets_a_disk_through_its_closest_point(double ax, double ay, double bx, double by, double cx, double cy, double r, bool expected)
    {
        Assert.Equal(expected, FIntersect.LineDisk(V(ax, ay), V(bx, by), V(cx, cy), F(r)));
    }

    [Theory]
    [InlineData(0, 1.5, true)] // radius straight above the top edge
    [InlineData(0, 1.5009765625, false)]
    [InlineData(-1.5, -0.25, true)] // radius off the left edge
    [InlineData(1.25, 1.25, true)] // diagonal, within radius of the corner
    [InlineData(1.375, 1.375, false)] // inside the widened square, outside the rounded corner
    [InlineData(0, 0, true)]
    public void A_point_with_a_radius_meets_a_box_with_rounded_corners(double x, double y, bool expected)
    {
        Assert.Equal(expected, FIntersect.PointAABB(V(x, y), V(0, 0), V(1, 1), F(0.5)));
    }

    [Theory]
    [InlineData(0, 0, 0.1)]
    [InlineData(3, 0, 1)]
    [InlineData(3.0009765625, 0, 1)]
    [InlineData(2.5, 1.5, 0.70703125)]
    [InlineData(2.5, 1.5, 0.7)]
    [InlineData(-2.75, -1.75, 1.1)]
    [InlineData(0, 1.5, 0.5)]
    [InlineData(0, 1.5009765625, 0.5)]
    public void An_unturned_oriented_box_gives_the_axis_aligned_result(double x, double y, double r)
    {
        var p = V(0.5, 0.5);
        var h = V(1.5, 0.5);
        Assert.Equal(FIntersect.DiskAABB(V(x, y), F(r), p, h), FIntersect.DiskOBB(V(x, y), F(r), p, h, FVector2.right));
    }

    [Theory]
    [InlineData(3, 0, 1, true)]
    [InlineData(3.0009765625, 0, 1, false)]
    [InlineData(2.5, 1.5, 0.7080078125, true)] // corner distance 0.70711
    [InlineData(2.5, 1.5, 0.70703125, false)]
    public void A_disk_meets_an_axis_aligned_box_up_to_touching(double x, double y, double r, bool expected)
    {
        Assert.Equal(expected, FIntersect.DiskAABB(V(x, y), F(r), V(0.5, 0.5), V(1.5, 0.5)));
    }

    [Theory]
    [InlineData(0, 2.5, true)] // a quarter turn: the box's x axis is the world's y axis
    [InlineData(0, 2.5009765625, false)]
    [InlineData(1.5, 0, true)]
    [InlineData(1.5009765625, 0, false)]
    public void A_disk_meets_an_oriented_box_along_its_own_axes(double x, double y, bool expected)
    {
        Assert.Equal(expected, FIntersect.DiskOBB(V(x, y), F(0.5), V(0, 0), V(2, 1), FVector2.forward));
    }

    [Theory]
    [InlineData(2.5, false)]
    [InlineData(2.0, true)]
    public void An_eighth_turned_box_against_an_axis_aligned_one(double distance, bool expected)
    {
        Assert.Equal(expected, FIntersect.OBBOBB(V(0, 0), V(1, 1), FVector2.right, V(distance, 0), V(1, 1), Raw(724, 724)));
        Assert.Equal(expected, FIntersect.OBBOBB(V(distance, 0), V(1, 1), Raw(724, 724), V(0, 0), V(1, 1), FVector2.right));
    }

    [Theory]
    [InlineData(2, 0, 0.5, true)] // within the opening angle, between the radii
    [InlineData(6, 0, 0.5, false)] // beyond the outer circle
    [InlineData(0.25, 0, 0.25, false)] // inside the hole
    [InlineData(2, 2.5, 0.5, true)] // just past the left edge
    [InlineData(2, -2.5, 0.5, true)] // just past the right edge: found through the mirrored left edge
    [InlineData(2, -3.5, 0.5, false)]
    [InlineData(-1, 0, 0.5, false)] // behind the apex, outside the hole's reach
    public void A_disk_meets_a_ring_sector(double x, double y, double r, bool expected)
    {
        // Opening 90 degrees about (1, 0), radii 1 to 4; the left edge runs along y = x.
        bool hit = FIntersect.DiskSector(V(x, y), F(r), V(0, 0), FVector2.right, FVector2.forward, Raw(2896, 2896), Raw(724, 724), F(4), F(1), FScalar.FromRaw(724));
        Assert.Equal(expected, hit);
    }

    [Theory]
    [InlineData(-5, 0, 1, 0, true, 4)]
    [InlineData(-5, 0, 2, 0, true, 4)] // t is a distance, not a multiple of d
    [InlineData(0, 0, 1, 0, true, 1)] // from inside: the exit
    [InlineData(0.5, 0, -1, 0, true, 1.5)]
    [InlineData(-5, 0, -1, 0, false, 0)] // pointing away
    [InlineData(-5, 1.0009765625, 1, 0, false, 0)] // passes outside
    [InlineData(-5, 0, 0, 0, false, 0)] // no direction
    public void Ray_against_disk(double ox, double oy, double dx, double dy, bool expected, double expectedT)
    {
        FScalar t = F(99);
        Assert.Equal(expected, FIntersect.RayDisk(V(ox, oy), V(dx, dy), V(0, 0), F(1), ref t));
        Assert.Equal(F(expectedT), t);
    }

    [Theory]
    [InlineData(-5, 0, 1, 0, true, 4)]
    [InlineData(-5, 0, 2, 0, true, 2)] // t is a multiple of d
    [InlineData(0, 0, 1, 0, true, 1)] // from inside: the exit
    [InlineData(-5, 0, -1, 0, false, 0)] // box behind the origin
    [InlineData(-5, 1.5, 1, 0, false, 0)] // parallel to x, outside the y slab
    [InlineData(-5, 1, 1, 0, true, 4)] // grazing the top edge
    [InlineData(-3, -3, 1, 1, true, 2)] // diagonal into the corner
    [InlineData(0.5, 0.5, 0, 0, true, 2097151.9990234375)] // no direction, origin inside
    [InlineData(5, 5, 0, 0, false, 0)]
    public void Ray_against_axis_aligned_box(double ox, double oy, double dx, double dy, bool expected, double expectedT)
    {
        FScalar t = F(99);
        Assert.Equal(expected, FIntersect.RayAABB(V(ox, oy), V(dx, dy), V(0, 0), V(1, 1), ref t));
        Assert.Equal(expected && dx == 0 && dy == 0 ? FScalar.maxValue : F(expectedT), t);
    }

    [Theory]
    [InlineData(0, -5, 0, 1, true, 3)] // the box's long axis lies along y
    [InlineData(-5, 0, 1, 0, true, 4)]
    [InlineData(-5, 1.5, 1, 0, true, 4)]
    [InlineData(-5, 2.5, 1, 0, false, 0)]
    public void Ray_against_oriented_box_uses_the_box_axes(double ox, double oy, double dx, double dy, bool expected, double expectedT)
    {
        FScalar t = F(99);
        Assert.Equal(expected, FIntersect.RayOBB(V(ox, oy), V(dx, dy), V(0, 0), V(2, 1), FVector2.forward, ref t));
        Assert.Equal(F(expectedT), t);
    }

    [Theory]
    [InlineData(0, 1.5, 1, 0, 0.5, true, 0)] // starts overlapping
    [InlineData(-5, 0, 1, 0, 1, true, 3)] // flat side: the ray against the widened box
    [InlineData(-5, 1.75, 1, 0, 1.25, true, 3)] // near a corner: the corner disk decides (1 + 0.75² = 1.25²)
    [InlineData(-5, 2.5, 1, 0, 1.25, false, 0)] // misses the rounded corner
    [InlineData(-2, 1.75, 1, 0, 1.25, true, 0)] // in the corner square, touching the corner disk
    [InlineData(-2.25, 2.25, 1, 0, 1.25, true, 1.25)] // in the corner square, grazing the corner disk
    [InlineData(-2.25, 2.25, -1, 0, 1.25, false, 0)] // in the corner square, moving away
    [InlineData(-5, 0, -1, 0, 1, false, 0)]
    public void Disk_cast_against_box(double ox, double oy, double dx, double dy, double radius, bool expected, double expectedT)
    {
        FScalar t = F(99);
        Assert.Equal(expected, FIntersect.CapsuleAABB(V(ox, oy), V(dx, dy), F(radius), V(0, 0), V(1, 1), ref t));
        Assert.Equal(F(expectedT), t);
    }
}
