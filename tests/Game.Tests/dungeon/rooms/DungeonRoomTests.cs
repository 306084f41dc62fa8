/*
 * Checks a plain DungeonRoom through building, playing, stopping, resetting and pausing, and the
 * blackboard that holds its state. A test either asks NewRoom for a room and calls Init before it
 * reads RoomBlackboard, or works directly on the blackboard of the shared world. xUnit builds the
 * class anew for each test, so the world, the log sink and the list of pause messages start fresh.
 * The messenger and the digest recorder are static, however, so whatever a test hooks into them
 * has to be undone before the next one runs.
 */
using Client.Combat;
using Client.Core.Messenger;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using Engine.Tests.Loop;
using yvLockstep;

namespace Client.Tests.Dungeon.Rooms;

[Collection(ScriptCollection.Name)]
public sealed class DungeonRoomTests : IDisposable
{
    private readonly ActorWorld world;
    private readonly List<bool> paused = new();
    /// <summary>
    /// Kept in a field so that Dispose hands the messenger the same delegate the constructor added.
    /// </summary>
    private readonly Callback<bool> onPaused;
    private readonly CapturingLogSink log = new();

    public DungeonRoomTests(SampleBundles bundles)
    {
        world = new ActorWorld(bundles);
        onPaused = paused.Add;
        Messenger<bool>.AddListener("DungeonPausedChanged", onPaused);
    }

    public void Dispose()
    {
        // The messenger outlives the test: a listener left here would go on collecting pause
        // messages from later tests.
        Messenger<bool>.RemoveListener("DungeonPausedChanged", onPaused);
        log.Dispose();
        world.Dispose();
    }

    private DungeonRoom NewRoom(string name, int timeOut = 60) =>
        world.Dungeon.AddRoom<DungeonRoom>(name, new DungeonFSMState(), new DungeonRoomSetting { TimeOut = timeOut })!;

    [Theory]
    [InlineData(60, 1080)]
    [InlineData(1, 18)]
    [InlineData(0, 0)]
    public void Reset_counts_the_time_out_in_frames_of_the_run_s_rate(int seconds, int frames)
    {
        // The expected frames are the seconds times 18, so 60 gives 1080 and 1 gives 18. The
        // counter is set to 40 first, so a 0 afterwards can only come from Reset.
        var room = NewRoom("R", seconds);
        room.Init();
        room.FrameCounter = 40;

        room.Reset();

        Assert.Equal((frames, 0, false), (room.RoomBlackboard!.TimeOutCounter, room.FrameCounter, room.IsPaused));
        Assert.Equal(frames <= 0, room.RoomBlackboard.TimeOutCounter <= 0);
    }

    [Fact]
    public void Reset_clears_the_room_s_state_and_keeps_the_camera_watch_and_statistics_settings()
    {
        var room = NewRoom("R");
        room.Init();
        var bb = room.RoomBlackboard!;
        // Everything Reset should clear gets a non-default value first, otherwise the check below
        // would pass on an untouched board.
        bb.SetLuaLong("n", new LuaLong(5));
        (bb.IsFinished, bb.CurrentWave, bb.StopMoveLayer, bb.FixedCameraX, bb.IsWatchMode, bb.NeedDamageStatistics) = (true, 3, 4u, true, true, false);
        bb.Waves.Add(1, new SortedDictionary<uint, LMonster>());

        room.Reset();

        // The first four values are back at their defaults. The last three are still what was
        // written above, including the false for damage statistics.
        Assert.Equal((0, false, 0, 0u, true, true, false), (bb.Variables.Count, bb.IsFinished, bb.CurrentWave, bb.StopMoveLayer, bb.FixedCameraX, bb.IsWatchMode, bb.NeedDamageStatistics));
        Assert.Empty(bb.Waves);
    }

    [Fact]
    public void The_digest_of_a_room_s_waves_and_counted_groups_allocates_nothing_in_steady_frames_and_follows_every_change()
    {
        var bb = world.Blackboard;
        // Wave 2 goes in before wave 1, and "north" before "east", so the expected lists also
        // prove that the digest walks keys in sorted order and not in the order of insertion.
        bb.Waves.Add(2, new SortedDictionary<uint, LMonster>());
        bb.Waves.Add(1, new SortedDictionary<uint, LMonster>());
        (bb.AirWallCounter["north"], bb.AirWallCounter["east"], bb.DeathTriggerCounter["gate"]) = (2, 1, 3);
        WorldDigest.Enable(records: true);
        try
        {
            WorldDigest.Register("room", bb);
            // One record before measuring lets first-use allocations happen outside the windows.
            WorldDigest.Record();

            var windows = AllocationWindows.Measure(() =>
            {
                for (int i = 0; i < 64; i++)
                {
                    WorldDigest.Record();
                }
            });

            // The smallest window counts, so an unrelated allocation in one of them does not fail
            // the test.
            Assert.Equal(0, windows.Min());
            Assert.Equal(
                ["Wave 1", "WaveMonsters 0", "Wave 2", "WaveMonsters 0", "AirWallCounter 1", "AirWallCounter 2", "DeathTriggerCounter 3"],
                CountedFields(WorldDigest.last!));

            // Each change touches a different case: a removed key, a grown inner map, a counter
            // that drops to 0 but stays listed, and a new key that sorts ahead of "gate". The null
            // monster is enough because only the number of monsters in the wave is compared.
            bb.Waves.Remove(1);
            bb.Waves[2].Add(7, null!);
            bb.AirWallCounter["north"] = 0;
            bb.DeathTriggerCounter["alpha"] = 4;
            WorldDigest.Record();

            Assert.Equal(
                ["Wave 2", "WaveMonsters 1", "AirWallCounter 1", "AirWallCounter 0", "DeathTriggerCounter 4", "DeathTriggerCounter 3"],
                CountedFields(WorldDigest.last!));
        }
        finally
        {
            // Recording is switched on globally, so it must be switched off even when an assertion
            // throws.
            WorldDigest.Disable();
        }
    }

    // The room's fields that walk its maps, as the digest last wrote them.
    private static List<string> CountedFields(DigestRecord record)
    {
        // Only the fields that come from walking a map are kept, in the order recorded, so a
        // change of walking order shows up as a different list.
        string[] walked = ["Wave", "WaveMonsters", "AirWallCounter", "DeathTriggerCounter"];
        var fields = new List<string>();
        for (int i = 0; i < record.Count; i++)
        {
            var key = record.KeyAt(i);
            if (key.Component == "room" && walked.Contains(key.Field))
            {
                fields.Add($"{key.Field} {record.ValueAt(i)}");
            }
        }

        return fields;
    }

    [Fact]
    public void A_room_never_initialised_resets_nothing_and_announces_nothing()
    {
        // Init is left out on purpose: without a blackboard Reset must leave the counter at 9 and
        // send no pause message.
        var room = NewRoom("R");
        room.FrameCounter = 9;

        room.Reset();

        Assert.Equal((9, (DungeonRoomBlackboard?)null), (room.FrameCounter, room.RoomBlackboard));
        Assert.Empty(paused);
    }

    [Fact]
    public void Every_write_of_the_pause_flag_is_announced()
    {
        var room = NewRoom("R");

        // Three writes give three messages, the repeated true included, so listeners cannot take a
        // message as proof that the value changed.
        room.IsPaused = false;
        room.IsPaused = true;
        room.IsPaused = true;

        Assert.Equal([false, true, true], paused);
    }

    [Fact]
    public void A_room_builds_once_and_logs_its_initialisation()
    {
        var room = NewRoom("R");

        Assert.True(room.Init());
        var board = room.RoomBlackboard;
        // Only the call that builds returns true. The second returns false and leaves the same
        // board in place, so references taken earlier stay valid.
        Assert.False(room.Init());

        Assert.Same(board, room.RoomBlackboard);
        Assert.Same(room, board!.OwnerRoom);
        Assert.True(log.Contains(LogLevel.Info, "DungeonRoomR initialized."));
    }

    [Fact]
    public void Playing_a_playing_room_logs_and_it_keeps_playing_and_stopping_twice_is_silent()
    {
        var room = NewRoom("R");
        room.Play();
        // With this plain state the second Play is only logged. A room whose state runs a
        // behaviour tree throws on it as well.
        room.Play();

        Assert.True(room.IsPlaying);
        Assert.True(log.Contains(LogLevel.Error, "DungeonRoom R is already active."));
        room.Stop();
        room.Stop();
        Assert.False(room.IsPlaying);
        // Two stops leave one message, so the second one returns without logging.
        Assert.Single(log.Entries, e => e.Message == "DungeonRoom R Stopped.");
    }

    [Theory]
    [InlineData(5L, 1)]
    [InlineData(0L, 0)]
    public void A_64_bit_0_removes_the_name_and_a_64_bit_name_reads_as_no_string(long first, int left)
    {
        var bb = world.Blackboard;
        bb.SetLuaLong("n", new LuaLong(first));
        // "m" is stored with 5 before the zero is written, so its absence shows a removal and not
        // just a skipped write. "n" covers both rows: 5 leaves one variable, 0 leaves none.
        bb.SetLuaLong("m", new LuaLong(5));

        bb.SetLuaLong("m", LuaLong.Zero);

        Assert.False(bb.Variables.ContainsKey("m"));
        // A missing name reads as 0, so a stored zero and an absent name look the same to a
        // reader.
        Assert.Equal(0, bb.GetLuaLong("m").Value);
        Assert.Equal(string.Empty, bb.GetString("n"));
        Assert.Equal(left, bb.Variables.Count);
        Assert.Equal(first, bb.GetLuaLong("n").Value);
    }

    [Fact]
    public void Killing_the_monsters_kills_each_present_once_even_those_an_earlier_death_removes()
    {
        var monsters = Enumerable.Range(0, 3).Select(i => world.Fighter("m" + i, 100, monster: true)).ToList();
        var deaths = new int[3];
        foreach (var (m, i) in monsters.Select((m, i) => (m, i)))
        {
            world.Blackboard.Monsters.Add(m.Object.GetInstanceID(), m.Object.GetComponent<LMonster>()!);
            // This counter is subscribed before the removing handler below, and each loop pass
            // captures its own index, so every monster counts its own deaths.
            m.Life.Died += () => deaths[i]++;
        }

        // The first death takes the other two out of the room's map.
        monsters[0].Life.Died += () =>
        {
            world.Blackboard.Monsters.Remove(monsters[1].Object.GetInstanceID());
            world.Blackboard.Monsters.Remove(monsters[2].Object.GetInstanceID());
        };

        // The first death shrinks the map while the kill is under way. All three counts can reach
        // 1 only if the kill does not depend on the map staying unchanged.
        world.Blackboard.KillMonster();

        Assert.Equal([1, 1, 1], deaths);
        Assert.All(monsters, m => Assert.True(m.Life.IsDead));
    }
}
