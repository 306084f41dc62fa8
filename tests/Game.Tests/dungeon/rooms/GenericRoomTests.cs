/*
 * Runs the generic room's behaviour tree frame by frame and checks when it counts time, spawns,
 * fails, offers a revive or succeeds. Each test fills a setting, builds a RoomTreeWorld from it,
 * adds heroes and steps with Frames, then reads the room's and the dungeon's blackboards. Most
 * expectations are exact frame numbers: start-up takes the first StartUp frames, the first
 * decision falls in the one after, and waits are counted at 18 frames a second. A setting must be
 * complete before the world is built from it.
 */
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Combat;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Dungeon.Rooms;

[Collection(ScriptCollection.Name)]
public sealed class GenericRoomTests(SampleBundles bundles)
{
    // The initial actions and six more frames of waiting: frame 7 marks the room initialised.
    private const int StartUp = GenericRoom.StartUpFrames;

    [Fact]
    public void During_start_up_the_room_clock_stands_and_it_runs_from_the_frame_after()
    {
        using var world = new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 });
        world.Hero("me");

        // Covers the last start-up frame too: the room is marked initialised in it, but the clock
        // first moves in the next one, from 1080 to 1079.
        for (int frame = 1; frame <= StartUp; frame++)
        {
            world.Frames();
            Assert.Equal((0, 1080), (world.Blackboard.TimeTick, world.Blackboard.TimeOutCounter));
        }

        Assert.True(world.Blackboard.IsInitialized);
        world.Frames();
        Assert.Equal((1, 1079), (world.Blackboard.TimeTick, world.Blackboard.TimeOutCounter));
    }

    [Fact]
    public void A_tick_that_spawns_and_decides_nothing_allocates_nothing()
    {
        var setting = new DungeonRoomSetting { TimeOut = 600 };
        // The region and time entries are never triggered here. They stay pending, which keeps the
        // success branch from settling the room during the measurement.
        setting.RegionBornMonsters.Add("north", [Entry("g", "e")]);
        setting.TimeBornMonsters.Add(500, [Entry("", "")]);
        using var world = new RoomTreeWorld(bundles, setting);
        world.Hero("me");
        world.Hero("friend", player: false);
        // Runs past start-up and 20 frames more, so that one-time allocations are over before the
        // first window opens.
        world.Frames(StartUp + 20);

        // The quietest of a few windows: a background service of the runtime may allocate on this thread once.
        var quietest = long.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            // The counter covers the current thread only, which works because the frames are run
            // on this same thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Frames(50);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        Assert.Equal(1, world.Blackboard.AirWallCounter["g"]);
        Assert.False(world.Blackboard.IsRoomEnd);
        // 20 warm-up frames and three windows of 50 make 170, still short of the time entry at
        // 500. This proves that the measured frames really ticked.
        Assert.Equal(170, world.Blackboard.TimeTick);
    }

    [Fact]
    public void The_tree_runs_exactly_while_the_room_plays_and_a_second_play_is_refused_by_the_running_tree()
    {
        using var world = new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 });
        var tree = world.State.InnerGraph!;
        Assert.False(tree.IsRunning);

        world.Room.Play();
        // The room logs its error first and then the tree throws, so both are checked. The failed
        // call must leave room and tree running.
        var error = Assert.Throws<InvalidOperationException>(world.Room.Play);

        Assert.Equal("Graph is already active.", error.Message);
        Assert.True(world.Log.Contains(LogLevel.Error, "DungeonRoom R is already active."));
        Assert.True(world.Room.IsPlaying && tree.IsRunning);
        world.Room.Stop();
        Assert.False(world.Room.IsPlaying || tree.IsRunning);
    }

    [Fact]
    public void Wave_time_and_region_entries_count_their_air_wall_and_death_trigger_groups_and_blank_groups_add_nothing()
    {
        var setting = new DungeonRoomSetting();
        // "g" is counted in both waves and in the region, which makes 3; "d" in wave 1 and in the
        // time entry, which makes 2. The entry under DeathTriggerMonsters adds to neither map, and
        // the blank names create no key.
        setting.WaveBornMonsters.Add(1, [Entry("g", "d"), Entry(" ", "")]);
        setting.WaveBornMonsters.Add(2, [Entry("g", "")]);
        setting.TimeBornMonsters.Add(30, [Entry("", "d")]);
        setting.RegionBornMonsters.Add("north", [Entry("g", "e")]);
        setting.DeathTriggerMonsters.Add("d", [Entry("g", "d")]);
        using var world = new RoomTreeWorld(bundles, setting);

        Assert.Equal(new Dictionary<string, int> { ["g"] = 3 }, world.Blackboard.AirWallCounter);
        Assert.Equal(new Dictionary<string, int> { ["d"] = 2, ["e"] = 1 }, world.Blackboard.DeathTriggerCounter);

        world.Room.Reset();
        // Reset must arrive at the same 3. Counting again on top of the old numbers would give 6.
        Assert.Equal(3, world.Blackboard.AirWallCounter["g"]);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_room_without_time_is_decided_by_its_time_out_result_in_the_first_frame_after_start_up(int result, bool won)
    {
        // The time-out counter is 0 from the start, yet nothing may be decided until start-up is
        // over.
        var setting = new DungeonRoomSetting { TimeOut = 0, TimeOutResult = result };
        setting.WaveBornMonsters.Add(1, [Entry("", "")]);
        // The delay holds the first wave back, so the time-out result alone decides and no monster
        // has appeared by the end.
        setting.WaveBornMonsterExtraInfos.Add(1, new WaveBornMonsterExtraInfo { DelayTime = 100 });
        using var world = new RoomTreeWorld(bundles, setting);
        world.Hero("me");

        world.Frames(StartUp);
        Assert.False(world.Blackboard.IsRoomEnd);
        world.Frames();

        // Lost in that frame; won in it too, its settlement one second later, before the first wave's delay is over.
        Assert.Equal(!won, world.Blackboard.IsRoomEnd);
        // With the frame above this makes 18, the one-second wait of the success branch. A lost
        // room was already over and must simply stay so.
        world.Frames(17);
        Assert.Equal((true, true, won), (world.Blackboard.IsRoomEnd, world.Blackboard.IsFinished, world.Dungeon.Blackboard.IsLastRoomPassed));
        Assert.Empty(world.Blackboard.Monsters);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_room_with_nothing_to_spawn_is_won_in_the_first_frame_after_start_up(bool lastRoom)
    {
        using var world = new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 }, lastRoom);
        world.Hero("me");

        // The success branch starts in frame 8 and settles one second later.
        world.Frames(StartUp + 17);
        Assert.False(world.Blackboard.IsRoomEnd);
        world.Frames();

        Assert.Equal((true, lastRoom, true), (world.Blackboard.IsRoomEnd, world.Blackboard.IsFinished, world.Dungeon.Blackboard.IsLastRoomPassed));
        // Only a room that is not the last raises the pass count; the last one marks the dungeon
        // finished instead.
        Assert.Equal(lastRoom ? 0 : 1, world.Dungeon.Blackboard.CurrentRoomPass);
    }

    [Fact]
    public void With_every_hero_dead_and_a_revive_possible_the_revive_branch_runs_and_declining_fails_the_room_next_frame()
    {
        using var world = new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 }, lastRoom: false);
        var life = world.Hero("me");
        // This opens the revive branch. It comes before success in the tree, so the empty room is
        // not won while the hero lies dead.
        world.Revivable = true;
        world.Frames(StartUp);
        life.Die();

        world.Frames();
        Assert.Equal((1L, false), (world.Reported, world.Blackboard.IsRoomEnd));

        world.Blackboard.IsGiveUpRevive = true;
        world.Frames();
        // Giving up makes the failure branch match, and that is tried before revive. Failure
        // finishes the dungeon even though this is not the last room.
        Assert.Equal((true, true, false), (world.Blackboard.IsRoomEnd, world.Blackboard.IsFinished, world.Dungeon.Blackboard.IsLastRoomPassed));
    }

    [Fact]
    public void Every_hero_dead_without_a_revive_fails_the_room()
    {
        using var world = new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 }, lastRoom: false);
        var life = world.Hero("me");
        world.Frames(StartUp);
        life.Die();

        world.Frames();

        // Nothing is reported, because the report belongs to the revive branch and failure is
        // taken first when no revive is possible.
        Assert.Equal((0L, true, true), (world.Reported, world.Blackboard.IsRoomEnd, world.Blackboard.IsFinished));
    }

    // The scripts' revive window never marks its offer open here: the branch is taken every frame the hero lies dead.
    [Fact]
    public void A_death_is_reported_and_the_revive_window_asked_for_once_until_the_hero_revives_and_dies_again()
    {
        using var world = new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 }, lastRoom: false);
        var life = world.Hero("me");
        world.Revivable = true;
        world.Frames(StartUp);
        // With nothing to spawn, the room would start to settle as won once the hero is alive
        // again.
        HoldOpen(world);
        life.Die();

        world.Frames(5);
        Assert.Equal((1L, 1), (world.Reported, ReviveWindowAsks(world)));

        life.Revive();
        // The frames spent alive arm the report again, so the second death counts as a new one.
        world.Frames(3);
        life.Die();
        world.Frames(5);

        Assert.Equal((2L, 2), (world.Reported, ReviveWindowAsks(world)));
        Assert.False(world.Blackboard.IsRoomEnd);
    }

    [Theory]
    [InlineData(10, 35)]
    [InlineData(null, 168)]
    public void Loot_lying_at_success_holds_the_room_success_until_its_last_pick_up_or_eight_seconds(int? pickUpAfter, int endFrame)
    {
        using var world = new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 }, lastRoom: false);
        world.Hero("me");
        var lootObject = new LGameObject("loot");
        var loot = lootObject.AddComponent<LLoot>();
        world.Frames(StartUp);
        // Added after start-up and before frame 8, so the loot is already lying there when success
        // begins.
        world.Blackboard.Loots[lootObject.GetInstanceID()] = loot;

        // Success from frame 8; the prelude, one second, the surprise, then the loot wait from frame 25.
        for (int frame = StartUp + 1; frame < endFrame; frame++)
        {
            world.Frames();
            Assert.False(world.Blackboard.IsRoomEnd, "the room ended in frame " + frame);
            // The loot goes after frame 24 + 10 = 34 has run, so the room ends in frame 35. With
            // null this never matches and the full wait of 144 frames from frame 25 ends in frame
            // 168.
            if (pickUpAfter is { } after && frame == 24 + after)
            {
                world.Blackboard.Loots.Clear();
            }
        }

        world.Frames();
        Assert.True(world.Blackboard.IsRoomEnd);
    }

    // A trigger region not yet entered: the room cannot be won while the hero lives again.
    private static void HoldOpen(RoomTreeWorld world) => world.Blackboard.RegionMonsters.Add("north");

    /// <summary>
    /// Opening the window is seen only through its log line. The added space keeps a longer name
    /// with the same beginning from being counted.
    /// </summary>
    private static int ReviveWindowAsks(RoomTreeWorld world) =>
        world.Log.Entries.Count(e => e.Message.StartsWith(GenericRoom.ReviveWindow + " ", StringComparison.Ordinal));

    /// <summary>
    /// The two group names are all that differs between the entries. The first goes to the air wall
    /// count, the second to the death trigger count.
    /// </summary>
    private static MonsterBornSetting Entry(string airWallGroup, string deathTriggerGroup) =>
        new() { Id = 1, BornPoint = -1, AirWallGroup = airWallGroup, DeathTriggerGroup = deathTriggerGroup };
}
