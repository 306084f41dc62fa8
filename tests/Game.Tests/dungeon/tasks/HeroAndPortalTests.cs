/*
 * Checks the tasks that fill a room on entry: placing the heroes, adding portals to neighbouring
 * rooms and adding trigger regions. A test first lays out tele points, born points, hero records
 * and run data, then runs one task through SpawnWorld. The results are read from the room's
 * heroes, the actor world's root components, the logged errors and the events that world has
 * recorded.
 */
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Dungeon.Tasks;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Dungeon.Tasks;

[Collection(ScriptCollection.Name)]
public sealed class HeroAndPortalTests(SampleBundles bundles) : IDisposable
{
    private readonly SpawnWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    // Tele point 2 at (10, 20), tele point 1 at (30, 40); "-" is a record whose hero cannot be made.
    [Theory]
    [InlineData(2, "a", "a@10,20")]
    [InlineData(2, "a b c", "a@9,20 b@11,20 c@9,20")]
    [InlineData(1, "a b c", "a@30,39 b@30,41 c@30,39")]
    [InlineData(2, "a -b c", "a@9,20 c@9,20")]
    public void Heroes_spread_to_both_sides_of_the_entrance_by_attempt_along_x_or_y(int telePoint, string records, string expected)
    {
        world.TelePoint(2, 10, 20);
        world.TelePoint(1, 30, 40);
        // The entrance decides the axis: at point 2 the heroes move along x, at point 1 along y.
        // Attempts alternate between -1 and +1, so three heroes at (10, 20) get x = 9, 11 and 9,
        // while a lone hero stands on the point itself.
        world.World.Dungeon.Blackboard.CurrentRoomEntranceTelePoint = telePoint;
        foreach (var name in records.Split(' '))
        {
            var record = world.Heroes.Record(name.TrimStart('-'), pets: false);
            if (name.StartsWith('-'))
            {
                // Without Life no hero can be made, but the attempt still counts. In "a -b c", b
                // uses up the +1 side, so c lands at 9 and not at 11.
                record.Life = null;
            }

            world.World.Dungeon.AllHeroes.Add(record.HeroName, record);
        }

        Assert.Equal(Status.Success, world.Run(new BornHeroes(), 1));

        var placed = world.Room.Heroes.Values.Select(h => $"{h.Storage!.HeroName}@{h.transform!.position.x.whole},{h.transform.position.y.whole}");
        Assert.Equal(expected, string.Join(' ', placed));
        Assert.Equal(["PlayerHeroReady", "ChangeLoadingShow:False"], world.Events);
    }

    [Theory]
    [InlineData(DungeonType.Normal, false, true)]
    [InlineData(DungeonType.DuJie, false, false)]
    [InlineData(DungeonType.NumberGate, true, false)]
    public void The_local_hero_leads_and_companions_come_outside_the_trial_and_number_gate_runs(DungeonType type, bool multi, bool companions)
    {
        world.TelePoint(0, 10, 20);
        world.World.Dungeon.Setting!.DungeonType = type;
        world.World.Dungeon.IsMultiMode = multi;
        var local = world.Heroes.Record("a", pets: false);
        var other = world.Heroes.Record("b", pets: false);
        world.World.Dungeon.AllHeroes.Add("a", local);
        world.World.Dungeon.AllHeroes.Add("b", other);
        // The second record belongs to the local player, so being the player hero cannot be
        // confused with simply coming first.
        Client.Player.Player.me.RoleId = other.HeroRoleId;

        world.Run(new BornHeroes(), 1);

        var heroes = world.Room.Heroes.Values.ToList();
        var gameDL = world.World.Room.GameDL!;
        Assert.Same(heroes[1], gameDL.PlayerHero);
        // Adding either role id again throws, which shows that the task has already registered
        // both heroes.
        Assert.All([local, other], r => Assert.Throws<ArgumentException>(() => gameDL.AddHero(r.HeroRoleId, 0)));
        Assert.All(heroes, h => Assert.Equal(companions, h.FaXiang is not null && h.Hulu is not null));
        // In multi mode only the hero of the other player is marked; the local hero is not,
        // whatever the mode.
        Assert.Equal((multi, false), (heroes[0].Life!.IsOtherMultiPlayer, heroes[1].Life!.IsOtherMultiPlayer));
        Assert.True(local.IsInited && other.IsInited);
    }

    [Fact]
    public void In_a_league_fight_the_first_two_heroes_stand_on_the_group_s_born_points_that_exist()
    {
        world.TelePoint(0, 10, 20);
        // Only point 1 of the group exists. The second hero moves there, and the first keeps its
        // spread position, 10 - 1 = 9.
        world.BornPoint(1, 50, 60, BornHeroes.LeaguePvpGroup);
        world.World.Dungeon.Setting!.DungeonType = DungeonType.LeagueGamePvp;
        world.World.Dungeon.AllHeroes.Add("a", world.Heroes.Record("a", pets: false));
        world.World.Dungeon.AllHeroes.Add("b", world.Heroes.Record("b", pets: false));

        world.Run(new BornHeroes(), 1);

        var positions = world.Room.Heroes.Values.Select(h => h.transform!.position).ToList();
        Assert.Equal([SpawnWorld.At(9, 20), SpawnWorld.At(50, 60)], positions);
    }

    [Fact]
    public void Each_side_with_a_neighbour_gets_a_portal_per_tele_point_and_a_missing_one_is_logged_once()
    {
        world.TelePoint(0, 10, 20);
        world.TelePoint(1, 30, 40);
        world.TelePoint(3, 50, 60);
        // Tele point 7 does not exist. It accounts for the single error below, and the portal for
        // point 1 after it is still made.
        world.Setting.BottomTelePoints = [0, 7, 1];
        world.Setting.LeftTelePoints = [3];
        world.Setting.RightTelePoints = [3];
        var run = world.World.Dungeon.Blackboard;
        (run.NNBottomRoomName, run.NNBottomEntranceTelePoint, run.NNBottomEntranceDirection, run.NNBottomStageIndex) = ("down", 2, 2, 1);
        (run.NNBottomRoomSurpriseId, run.NNBottomEntranceAssetBundleName, run.NNBottomEntranceAssetName, run.NNBottomEntranceMarkerSprite) = (5, "ab", "door", "mark");
        // A name of blanks counts as no neighbour, so the left side gets no portal although its
        // tele point 3 exists. The right side uses the same point, hence only one Portal_3.
        run.NNLeftRoomName = "   ";
        run.NNRightRoomName = "east";

        Assert.Equal(Status.Success, world.Run(new AddEntrancePortal(), 1));

        var portals = ActorWorld.RootComponents<LEntrancePortal>();
        Assert.Equal(["Portal_0", "Portal_1", "Portal_3"], portals.Select(p => p.gameObject!.name));
        Assert.Equal(
            [(TeleDirection.Bottom, 0, "down", 2, 2, 1, 5, "ab", "door", "mark"), (TeleDirection.Bottom, 1, "down", 2, 2, 1, 5, "ab", "door", "mark")],
            portals.Take(2).Select(p => (p.Direction, p.TelePoint, p.NextRoomName, p.NextRoomEntranceTelePoint, p.NextRoomEntranceDirection,
                p.NextRoomStageIndex, p.NextRoomSurpriseId, p.EntranceAssetBundleName, p.EntranceAssetName, p.EntranceMarkerSprite)));
        Assert.Equal((TeleDirection.Right, "east"), (portals[2].Direction, portals[2].NextRoomName));
        var first = portals[0];
        Assert.Equal((SpawnWorld.At(10, 20), LLayer.Trigger, FScalar.one), (first.transform!.position, first.gameObject!.layer, first.GetComponent<LCircleCollider2D>()!.radius));
        // The view must refer back to its portal, so that the two can be reached from each other.
        Assert.Same(first, first.View!.Logic);
        Assert.Equal(1, world.ErrorCount);
        Assert.True(world.World.Scripts.Log.Contains(LogLevel.Info, "LEntrancePortal Portal_0 added."));
        // The event is sent once for the whole task, not once for each of the three portals.
        Assert.Equal(["AddEntrancePortal"], world.Events);
    }

    [Fact]
    public void Placed_trigger_regions_wait_in_the_room_s_list_by_name()
    {
        world.Setting.RegionMonsters.Add(new RegionMonster { Name = "r1", BornPoint = 1 });
        world.Setting.RegionMonsters.Add(new RegionMonster { Name = "r2", BornPoint = 1 });

        Assert.Equal(Status.Success, world.Run(new AddRegionMonster(), 1));

        // The room's list keeps the bare names, while the game objects carry the prefix
        // "RegionMonster:", so a lookup by object name has to add it.
        Assert.Equal(["r1", "r2"], world.Room.RegionMonsters);
        Assert.Equal(["RegionMonster:r1", "RegionMonster:r2"], ActorWorld.RootComponents<LRegionMonster>().Select(r => r.gameObject!.name));
    }
}
