/*
 * Checks the condition tasks of a dungeon room one by one. A test puts a state into the room
 * blackboard, the room setting, the run blackboard or the hero records, then asks a condition
 * through RoomTaskWorld.Check, where Success stands for yes and Failure for no. xUnit makes a new
 * instance of the class for each case, so a case starts from its own world and Dispose takes it
 * down again. That world also sets process-wide state, such as the log sinks and the random
 * generator of GameClientDL, so the class belongs to the script collection, whose tests do not run
 * in parallel with each other.
 */
using Client.Dungeon.Settings;
using Client.Dungeon.Tasks;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Dungeon.Tasks;

[Collection(ScriptCollection.Name)]
public sealed class RoomConditionTests : IDisposable
{
    private readonly RoomTaskWorld world;

    public RoomConditionTests(SampleBundles bundles) => world = new RoomTaskWorld(bundles);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The condition counts its own evaluations and succeeds on the one whose number equals
    /// TimeOut: with 3 the answers are F, F, S and the counter ends at 3. With 0 or -2 it fails
    /// each time and leaves the counter at 0.
    /// </summary>
    [Theory]
    [InlineData(1, "S")]
    [InlineData(3, "FFS")]
    [InlineData(0, "FFFF")]
    [InlineData(-2, "FF")]
    public void A_wave_times_out_on_the_evaluation_its_time_out_names_and_a_wave_without_one_never(int timeOut, string answers)
    {
        world.Room.CurrentWaveBornMonsterExtraInfo = new WaveBornMonsterExtraInfo { TimeOut = timeOut };
        var condition = new IsCurrentWaveTimeOut();

        // The length of answers sets how often the condition is evaluated, one Check per letter.
        // Concat runs through the whole sequence here, so the counter is final when the assertion
        // reads it.
        var seen = string.Concat(answers.Select(_ => world.Check(condition) == Status.Success ? "S" : "F"));

        Assert.Equal((answers, timeOut > 0 ? answers.Length : 0), (seen, world.Room.WaveBornMonsterTimeOutCounter));
    }

    /// <summary>
    /// CurrentWaveBornMonsterExtraInfo is left unset. The second Check shows that repeated
    /// evaluations do not start a count either.
    /// </summary>
    [Fact]
    public void A_room_without_extra_info_has_no_wave_time_out_and_counts_nothing()
    {
        var condition = new IsCurrentWaveTimeOut();

        Assert.Equal((Status.Failure, Status.Failure, 0), (world.Check(condition), world.Check(condition), world.Room.WaveBornMonsterTimeOutCounter));
    }

    /// <summary>
    /// The current wave has no entry in Waves here, and a missing entry counts as cleared.
    /// </summary>
    [Fact]
    public void A_room_without_waves_has_its_wave_cleared_and_no_next_one()
    {
        Assert.Equal((Status.Success, Status.Failure), (world.Check(new IsCurrentWaveCleared()), world.Check(new HasNextWaveMonster())));
    }

    [Fact]
    public void A_wave_is_cleared_once_its_last_monster_left_its_map_and_the_next_wave_is_the_current_one_plus_one()
    {
        // Key 2 is CurrentWave + 1, the only key that can make HasNextWaveMonster succeed while
        // wave 1 is running.
        world.Setting.WaveBornMonsters.Add(2, [new MonsterBornSetting()]);
        world.Room.CurrentWave = 1;
        // The monster itself is null, so this works only as long as the condition goes by the
        // entries of the wave and does not touch the monster.
        world.Room.Waves.Add(1, new SortedDictionary<uint, Client.Combat.LMonster> { [5] = null! });

        var before = (world.Check(new IsCurrentWaveCleared()), world.Check(new HasNextWaveMonster()));
        // Clearing keeps key 1 with an empty dictionary, so the wave now counts as cleared by
        // being empty, not by being absent as in the test above.
        world.Room.Waves[1].Clear();

        Assert.Equal((Status.Failure, Status.Success, Status.Success), (before.Item1, before.Item2, world.Check(new IsCurrentWaveCleared())));
    }

    /// <summary>
    /// The index picks the entry by position and the entry's key is its frame. With entries at 10
    /// and 20, index 0 is not out at frame 9 but is at 10, so the bound is inclusive. Index 1 waits
    /// for frame 20 and is out at 30. Index 2 lies past the last entry, so nothing is pending and
    /// nothing can be out, however late the frame.
    /// </summary>
    [Theory]
    [InlineData(9, 0, Status.Failure, Status.Success)]
    [InlineData(10, 0, Status.Success, Status.Success)]
    [InlineData(30, 1, Status.Success, Status.Success)]
    [InlineData(30, 2, Status.Failure, Status.Failure)]
    public void Time_monsters_are_out_from_their_frame_and_pending_until_the_last_entry_is_born(int frame, int index, Status isOut, Status has)
    {
        world.Setting.TimeBornMonsters.Add(10, [new MonsterBornSetting()]);
        world.Setting.TimeBornMonsters.Add(20, [new MonsterBornSetting()]);
        world.Actors.Room.FrameCounter = frame;
        world.Room.TimeMonsterIndex = index;

        Assert.Equal((isOut, has), (world.Check(new IsTimeMonsterOut()), world.Check(new HasTimeMonster())));
    }

    /// <summary>
    /// An empty room counts as all dead, and robots are ignored whatever their health. Only
    /// "robot,alive" fails, because one hero is both human and above 0 hp.
    /// </summary>
    [Theory]
    [InlineData("", Status.Success)]
    [InlineData("robot", Status.Success)]
    [InlineData("robot,dead", Status.Success)]
    [InlineData("robot,alive", Status.Failure)]
    [InlineData("dead,dead", Status.Success)]
    public void Only_a_living_hero_that_is_no_robot_keeps_the_room_alive(string heroes, Status allDead)
    {
        int n = 0;
        foreach (var kind in heroes.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // The counter gives h0, h1 and so on. Names must differ because the world keeps run
            // records by name and adds one only if the name is new.
            world.Hero("h" + n++, hp: kind == "dead" ? 0 : 100, robot: kind == "robot");
        }

        Assert.Equal(allDead, world.Check(new IsAllHeroDead()));
    }

    /// <summary>
    /// No hero has been set as the player's, so the main condition fails instead of taking the dead
    /// hero for the player's. That hero still counts as one of the others.
    /// </summary>
    [Fact]
    public void The_player_s_hero_is_not_dead_before_it_exists()
    {
        world.Hero("other", hp: 0);

        Assert.Equal((Status.Failure, Status.Success), (world.Check(new IsMainHeroDead()), world.Check(new IsSubHeroDead())));
    }

    /// <summary>
    /// Both heroes are in the room's map, so the sub condition has to leave the player's out. In
    /// the first row the player's hero is dead and the sub condition still fails, because the other
    /// one lives.
    /// </summary>
    [Theory]
    [InlineData(0, 100, Status.Success, Status.Failure)]
    [InlineData(100, 0, Status.Failure, Status.Success)]
    [InlineData(100, 100, Status.Failure, Status.Failure)]
    public void The_player_s_hero_and_the_others_die_apart(long playerHp, long otherHp, Status mainDead, Status subDead)
    {
        world.Hero("player", hp: playerHp, player: true);
        world.Hero("other", hp: otherHp);

        Assert.Equal((mainDead, subDead), (world.Check(new IsMainHeroDead()), world.Check(new IsSubHeroDead())));
    }

    /// <summary>
    /// A neighbour name of blanks counts as none, like an empty one. The final flag wins over an
    /// existing neighbour, as the last row shows with "R2" on the right.
    /// </summary>
    [Theory]
    [InlineData(false, "", "", Status.Success)]
    [InlineData(false, "   ", "", Status.Success)]
    [InlineData(false, "", "R2", Status.Failure)]
    [InlineData(true, "", "R2", Status.Success)]
    public void The_last_room_is_the_final_one_or_one_without_neighbours(bool final, string bottom, string right, Status expected)
    {
        world.Run.NextRoomIsFinal = final;
        world.Run.NNBottomRoomName = bottom;
        world.Run.NNRightRoomName = right;

        Assert.Equal(expected, world.Check(new IsLastRoom()));
    }

    /// <summary>
    /// The comparison is strict: with Value 0 a counter of 1 succeeds and 0 itself fails.
    /// </summary>
    [Theory]
    [InlineData(1, Status.Success)]
    [InlineData(0, Status.Failure)]
    [InlineData(-1, Status.Failure)]
    public void The_tower_watching_countdown_is_above_zero_from_one(int counter, Status expected)
    {
        world.Room.Variables[TowerWatchingReviveCounter.Name] = new BBVariable<int> { Name = TowerWatchingReviveCounter.Name, Value = counter };

        Assert.Equal(expected, world.Check(new IsTowerWatchingReviveCounterLargerThan { Value = 0 }));
    }

    [Fact]
    public void A_countdown_that_is_missing_or_of_another_kind_is_never_above_the_value()
    {
        // A value below zero is needed here: if a missing counter were read as 0, it would be
        // above -5 and the condition would wrongly succeed.
        var condition = new IsTowerWatchingReviveCounterLargerThan { Value = -5 };
        var missing = world.Check(condition);
        // The name is right and 9 is above -5, but the variable holds a long where the condition
        // expects an int, so it counts as missing.
        world.Room.Variables[TowerWatchingReviveCounter.Name] = new BBVariable<long> { Name = TowerWatchingReviveCounter.Name, Value = 9 };

        Assert.Equal((Status.Failure, Status.Failure), (missing, world.Check(condition)));
    }

    [Theory]
    [InlineData(0, 0, Status.Failure)]
    [InlineData(2, 1, Status.Success)]
    [InlineData(1, 1, Status.Failure)]
    public void The_next_big_world_boss_is_ready_when_the_server_is_ahead_of_the_client(long server, long client, Status expected)
    {
        // The two keys are BossIndex followed by "ServerIndex" and "ClientIndex". Both are stored
        // as LuaLong, the kind the condition reads. Equal indexes mean that no further boss is
        // ready.
        world.Room.SetLuaLong("BigWorldBoss1ServerIndex", new LuaLong(server));
        world.Room.SetLuaLong("BigWorldBoss1ClientIndex", new LuaLong(client));

        Assert.Equal(expected, world.Check(new IsNextBigWorldBossReady { BossIndex = "BigWorldBoss1" }));
    }

    /// <summary>
    /// A plain comparison of the setting with the task's value, so 0 matches 0. A room result of 2
    /// matches neither 0 nor 1, and then both branches of a tree that asks for those two fail.
    /// </summary>
    [Theory]
    [InlineData(1, 1, Status.Success)]
    [InlineData(1, 0, Status.Failure)]
    [InlineData(0, 0, Status.Success)]
    [InlineData(2, 1, Status.Failure)]
    [InlineData(2, 0, Status.Failure)]
    public void The_time_out_result_of_the_room_decides_which_side_matches(int roomResult, int taskResult, Status expected)
    {
        world.Setting.TimeOutResult = roomResult;

        Assert.Equal(expected, world.Check(new IsRoomTimeOutResultEqual { TimeOutResult = taskResult }));
    }

    [Fact]
    public void Levels_gained_are_seen_on_the_run_record_and_heroes_without_one_are_passed_over()
    {
        world.Hero("stranger");
        // The hero stays in the room's map but loses its run record, so the condition must pass
        // over it without an error before it reaches "known".
        world.Actors.Dungeon.AllHeroes.Remove("stranger");
        world.Hero("known");
        var before = world.Check(new IsLevelUp());
        world.Actors.Dungeon.AllHeroes["known"].LevelAdded = 2;

        // LevelAdded is still 2 after the check: asking does not use up the gained levels.
        Assert.Equal((Status.Failure, Status.Success, 2), (before, world.Check(new IsLevelUp()), world.Actors.Dungeon.AllHeroes["known"].LevelAdded));
    }

    /// <summary>
    /// Each row holds the expected type name, the condition, and the one change that should turn it
    /// from Failure to Success. The null and empty entries suffice because only the presence of an
    /// entry counts for these conditions.
    /// </summary>
    public static TheoryData<string, ConditionTask, Action<RoomTaskWorld>> Flags => new()
    {
        { "IsInitialized", new IsInitialized(), w => w.Room.IsInitialized = true },
        { "IsRoomEnd", new IsRoomEnd(), w => w.Room.IsRoomEnd = true },
        { "IsGiveUpRevive", new IsGiveUpRevive(), w => w.Room.IsGiveUpRevive = true },
        { "IsInReviveProgress", new IsInReviveProgress(), w => w.Room.IsInReviveProgress = true },
        { "IsRoomTimeOut", new IsRoomTimeOut(), w => w.Room.TimeOutCounter = 0 },
        { "IsAllMonsterDead", new IsAllMonsterDead(), w => w.Room.Monsters.Clear() },
        { "HasLoots", new HasLoots(), w => w.Room.Loots[1] = null! },
        { "HasRegionMonsters", new HasRegionMonsters(), w => w.Room.RegionMonsters.Add("r1") },
        { "HasRegionBornMonsters", new HasRegionBornMonsters(), w => w.Room.RegionBornMonsters[4] = [] },
        { "HasDeathTriggerMonsters", new HasDeathTriggerMonsters(), w => w.Room.DeathTriggerMonsters[4] = [] },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_room_question_turns_true_with_its_own_state(string name, ConditionTask condition, Action<RoomTaskWorld> makeTrue)
    {
        // Two conditions would be true in an untouched room, so their opposite is set up first: a
        // counter above 0 keeps the room from being timed out, and one monster keeps "all dead"
        // from holding.
        world.Room.TimeOutCounter = 1;
        world.Monster("m");
        var before = world.Check(condition);
        makeTrue(world);

        // Ties the row's name to its class, so a row that pairs a name with the wrong condition
        // fails.
        Assert.Equal(name, condition.GetType().Name);
        Assert.Equal((Status.Failure, Status.Success), (before, world.Check(condition)));
    }
}
