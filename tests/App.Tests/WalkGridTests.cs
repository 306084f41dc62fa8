using App.Headless;
using Client.Tests.Combat;
using yvLockstep;

namespace App.Tests;

/// <summary>The headless driver's way round walls, on wall images of a 64 x 64 room.</summary>
public sealed class WalkGridTests
{
    private static readonly FVector2 RoomSize = WallImages.V(64, 64);

    [Fact]
    public void In_the_open_the_way_points_straight_at_the_goal()
    {
        var map = WallImages.Room(WallImages.WallAbove(60));

        var waypoint = new WalkGrid().Waypoint(map, RoomSize, WallImages.V(10, 10), WallImages.V(30, 10));

        Assert.InRange(waypoint.y.ToDouble(), 9.5, 10.5);
        Assert.True(waypoint.x > FScalar.FromDouble(10.5), $"the way heads for {waypoint}");
    }

    // A wall from the floor to y 40 stands between the two points; the only way is over its top.
    [Fact]
    public void A_wall_between_the_points_is_walked_round_rather_than_pressed_into()
    {
        var map = WallImages.Room(WallImages.WallAbove(60), (x, y) => Math.Max(Math.Abs(x - 32) - 2, y - 40));

        var waypoint = new WalkGrid().Waypoint(map, RoomSize, WallImages.V(28, 10), WallImages.V(36, 10));

        Assert.True(waypoint.y > FScalar.FromDouble(10.5), $"the way heads for {waypoint}, into the wall");
        Assert.True(waypoint.x <= FScalar.FromDouble(28.5), $"the way heads for {waypoint}, into the wall");
    }

    [Fact]
    public void A_goal_walled_in_is_headed_for_directly()
    {
        var map = WallImages.Room((x, y) => Math.Min(60 - y, Math.Abs(Math.Max(Math.Abs(x - 40), Math.Abs(y - 20)) - 6) - 1));
        var goal = WallImages.V(40, 20);

        Assert.Equal(goal, new WalkGrid().Waypoint(map, RoomSize, WallImages.V(10, 10), goal));
    }
}
