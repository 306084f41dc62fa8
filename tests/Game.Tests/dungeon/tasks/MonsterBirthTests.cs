/*
 * Checks the tasks that bring monsters, their born effects and air walls into a dungeon room, and
 * what they do when a birth fails. A test fills tables of the room or its setting, keyed by frame
 * or by wave number, runs tasks through SpawnWorld at frame numbers it picks, and then reads the
 * room's maps, the recorded events and the logged errors. The tasks share state only through the
 * room: CurrentWave, TimeMonsterIndex and the current wave's extra info carry over from one run to
 * the next, so the order of the runs in a test is part of what it checks.
 */
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Dungeon.Tasks;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Tests.Loop;
using yvLockstep;

namespace Client.Tests.Dungeon.Tasks;

/// <summary>
/// xUnit builds a new instance per test case, so no room state leaks between cases. Classes of one
/// collection don't run in parallel, which matters here because SpawnWorld.BornEffects is a static
/// count.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class MonsterBirthTests(SampleBundles bundles) : IDisposable
{
    private readonly SpawnWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    [Fact]
    public void Due_frame_entries_up_to_the_room_frame_are_handled_once_and_later_ones_wait()
    {
        // At frame 5 the keys 3 and 4 are due, three entries in all. The entry at born point -1
        // gives neither a monster nor an error, which leaves 2 monsters.
        world.Room.RegionBornMonsters.Add(3, [SpawnWorld.Monster(), SpawnWorld.Monster(bornPoint: -1)]);
        world.Room.RegionBornMonsters.Add(4, [SpawnWorld.Monster()]);
        world.Room.RegionBornMonsters.Add(6, [SpawnWorld.Monster()]);
        var task = new BornRegionBornMonster();

        Assert.Equal(Status.Success, world.Run(task, 5));
        // The repeat at the same frame shows that handled keys leave the table; if they stayed,
        // the room would end with 4 monsters.
        Assert.Equal(Status.Success, world.Run(task, 5));

        Assert.Equal(2, world.Room.Monsters.Count);
        Assert.Equal([6], world.Room.RegionBornMonsters.Keys);
        Assert.Empty(world.Room.Waves);
        Assert.Equal(0, world.ErrorCount);
    }

    [Fact]
    public void Ticks_that_wait_for_a_delayed_death_trigger_birth_allocate_nothing_and_the_birth_still_comes()
    {
        // Key 40 goes in before key 20, so the birth at frame 20 depends on the key and not on the
        // order of adding.
        world.Room.DeathTriggerMonsters.Add(40, [SpawnWorld.Monster()]);
        world.Room.DeathTriggerMonsters.Add(20, [SpawnWorld.Monster()]);
        var task = new BornDeathTriggerMonster();
        // This run outside the measurement keeps one-time costs of a first execution out of the
        // windows.
        world.Run(task, 1);

        var windows = AllocationWindows.Measure(() =>
        {
            for (int frame = 2; frame < 20; frame++)
            {
                world.Run(task, frame);
            }
        });
        int before = world.Room.Monsters.Count;
        world.Run(task, 20);

        // The smallest window counts, so a stray allocation in one of them doesn't fail the test,
        // while a task that allocates on its waiting ticks would show up in all.
        Assert.Equal(0, windows.Min());
        Assert.Equal((0, 1), (before, world.Room.Monsters.Count));
        Assert.Equal([40], world.Room.DeathTriggerMonsters.Keys);
    }

    [Fact]
    public void Born_effects_show_for_entries_at_real_born_points_that_do_not_hide_them()
    {
        // Only the first of these three entries shows an effect; with the death-trigger entry that
        // makes 2. The hidden one and the one at -1 are used up all the same, as the emptied
        // tables show.
        var entries = new List<MonsterBornSetting> { SpawnWorld.Monster(), SpawnWorld.Monster(hideEffect: true), SpawnWorld.Monster(bornPoint: -1) };
        world.Room.RegionBornMonsterEffects.Add(2, entries);
        world.Room.DeathTriggerMonsterEffects.Add(2, [SpawnWorld.Monster()]);

        world.Run(new PlayRegionBornMonsterBornEffect(), 2);
        world.Run(new PlayDeathTriggerMonsterBornEffect(), 2);

        Assert.Equal(2, SpawnWorld.BornEffects);
        Assert.Empty(world.Room.RegionBornMonsterEffects);
        Assert.Empty(world.Room.DeathTriggerMonsterEffects);
    }

    [Fact]
    public void Death_trigger_monsters_and_region_air_walls_come_when_due()
    {
        world.Room.DeathTriggerMonsters.Add(1, [SpawnWorld.Monster()]);
        world.Room.RegionBornAirWalls.Add(1, [new AirWallSetting { Group = "g" }]);

        world.Run(new BornDeathTriggerMonster(), 1);
        world.Run(new BornRegionBornAirWall(), 1);

        Assert.Single(world.Room.Monsters);
        Assert.Single(world.Room.AirWalls["g"]);
    }

    [Fact]
    public void Timed_monsters_that_fall_due_during_the_effect_wait_are_born_with_the_others_without_an_effect_of_their_own()
    {
        // The entry due at frame 2 has a 20-tick effect. The wait starts at frame 3, its preset 12
        // is raised to 20, and its twentieth tick is frame 22. By then key 10 is due too, so 1 + 2
        // monsters are born with a single effect shown, the index moves past two keys, and key 40
        // is left waiting.
        world.Setting.TimeBornMonsters.Add(2, [SpawnWorld.Monster(effectTime: 20)]);
        world.Setting.TimeBornMonsters.Add(10, [SpawnWorld.Monster(), SpawnWorld.Monster()]);
        world.Setting.TimeBornMonsters.Add(40, [SpawnWorld.Monster()]);
        var wait = new WaitTimeBornEffectTime { WaitTime = 12, EndStatus = Status.Success };

        world.Run(new PlayTimeMonsterBornEffect(), 3);
        int frame = 3;
        while (world.Run(wait, frame) == Status.Running)
        {
            frame++;
        }

        Assert.Equal(Status.Optional, world.Run(new BornTimeMonster(), frame));

        Assert.Equal((22, 20), (frame, wait.WaitTime));
        Assert.Equal(1, SpawnWorld.BornEffects);
        Assert.Equal(3, world.Room.Monsters.Count);
        Assert.Equal(2, world.Room.TimeMonsterIndex);
    }

    [Fact]
    public void Waves_follow_one_by_one_so_a_missing_wave_2_keeps_wave_3_away()
    {
        // With CurrentWave at 1 the task looks for wave 2, finds none and still succeeds without
        // changing the room. It doesn't skip ahead to wave 3.
        world.Setting.WaveBornMonsters.Add(1, [SpawnWorld.Monster(), SpawnWorld.Monster(bornPoint: -1)]);
        world.Setting.WaveBornMonsters.Add(3, [SpawnWorld.Monster()]);
        var born = new BornWaveMonster();

        world.Run(born, 1);
        Assert.Equal(Status.Success, world.Run(born, 2));

        Assert.Equal(1, world.Room.CurrentWave);
        Assert.Equal([1], world.Room.Waves.Keys);
        var monster = Assert.Single(world.Room.Waves[1].Values);
        Assert.Equal(1, monster.WaveIndex);
        // The event carries the wave, the number of waves in the setting (2, though the highest
        // key is 3) and the time-out, which is 0 without extra info.
        Assert.Equal(["WaveBornMonsterInfo:1,2,0"], world.Events);
    }

    [Fact]
    public void A_solo_wave_removes_the_survivors_of_the_waves_before_the_current_one_only()
    {
        for (int wave = 1; wave <= 3; wave++)
        {
            world.Setting.WaveBornMonsters.Add(wave, [SpawnWorld.Monster()]);
        }

        // Wave 3 is the next wave while CurrentWave is still 2. The delay and effect steps below
        // run before its birth, and between them they clear wave 1 but spare wave 2, so the player
        // still faces the current wave's survivor.
        world.Setting.WaveBornMonsterExtraInfos.Add(3, new WaveBornMonsterExtraInfo { IsSoloWave = 1, DelayTime = 4 });
        var born = new BornWaveMonster();
        world.Run(born, 1);
        world.Run(born, 2);
        var delay = new WaitWaveBornDelayTime { EndStatus = Status.Success };

        world.Run(delay, 3);
        world.Run(new PlayWaveMonsterBornEffect(), 4);

        Assert.Equal(4, delay.WaitTime);
        Assert.Empty(world.Room.Waves[1]);
        Assert.Single(world.Room.Waves[2]);
        Assert.Single(world.Room.Monsters);
        Assert.Equal(1, SpawnWorld.BornEffects);
        Assert.Contains("ShowXianMoComing", world.Events);
    }

    /// <summary>
    /// The wait counts its first execution, so a delay of 1 ends in the same tick as no delay, and
    /// 3 takes three ticks. The preset of 50 has to be overwritten even without extra info, or the
    /// first case would run 50 times.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void The_wave_delay_is_the_extra_info_s_or_none(int delay, int ticks)
    {
        world.Setting.WaveBornMonsters.Add(1, [SpawnWorld.Monster()]);
        if (delay > 0)
        {
            world.Setting.WaveBornMonsterExtraInfos.Add(1, new WaveBornMonsterExtraInfo { DelayTime = delay });
        }

        var wait = new WaitWaveBornDelayTime { WaitTime = 50, EndStatus = Status.Success };
        int runs = 1;
        while (world.Run(wait, runs) == Status.Running)
        {
            runs++;
        }

        Assert.Equal(ticks, runs);
        Assert.DoesNotContain("ShowXianMoComing", world.Events);
    }

    [Fact]
    public void The_wave_effect_wait_grows_to_the_longest_effect_of_the_next_wave_and_keeps_it()
    {
        // Before wave 1 the wait rises from 12 to the longer of 5 and 30. Before wave 2, whose
        // effect lasts 14, it stays at 30: the value only grows.
        world.Setting.WaveBornMonsters.Add(1, [SpawnWorld.Monster(effectTime: 5), SpawnWorld.Monster(effectTime: 30)]);
        world.Setting.WaveBornMonsters.Add(2, [SpawnWorld.Monster(effectTime: 14)]);
        var wait = new WaitWaveBornEffectTime { WaitTime = 12, EndStatus = Status.Success };

        world.Run(wait, 1);
        world.Room.CurrentWave = 1;
        // One tick can't finish a 30-tick wait, so it is ended by hand to let the second run start
        // afresh for wave 2.
        wait.EndAction();
        world.Run(wait, 2);

        Assert.Equal(30, wait.WaitTime);
    }

    [Fact]
    public void A_wave_without_extra_info_after_one_with_a_time_out_reports_none_and_carries_none()
    {
        world.Setting.WaveBornMonsters.Add(1, [SpawnWorld.Monster()]);
        world.Setting.WaveBornMonsters.Add(2, [SpawnWorld.Monster()]);
        var first = new WaveBornMonsterExtraInfo { TimeOut = 30 };
        world.Setting.WaveBornMonsterExtraInfos.Add(1, first);
        var born = new BornWaveMonster();

        world.Run(born, 1);
        Assert.Same(first, world.Room.CurrentWaveBornMonsterExtraInfo);
        // A leftover count that the next wave must not inherit; it has to read 0 after the 40
        // checks below, which also shows that checks without extra info don't count.
        world.Room.WaveBornMonsterTimeOutCounter = 9;
        world.Run(born, 2);

        var timeOut = new IsCurrentWaveTimeOut();
        // ToList makes the checks happen here. A lazy sequence would run them inside the later
        // assertion, after the room has been read.
        var answers = Enumerable.Range(0, 40).Select(_ => timeOut.Check(world.Room)).ToList();

        Assert.Equal(["WaveBornMonsterInfo:1,2,30", "WaveBornMonsterInfo:2,2,0"], world.Events);
        Assert.Null(world.Room.CurrentWaveBornMonsterExtraInfo);
        Assert.All(answers, answer => Assert.Equal(Status.Failure, answer));
        Assert.Equal(0, world.Room.WaveBornMonsterTimeOutCounter);

        // Had the first wave's info stayed, this wave would time out on its 30th evaluation though it announced none.
        world.Room.CurrentWaveBornMonsterExtraInfo = first;
        var kept = Enumerable.Range(0, 30).Select(_ => timeOut.Check(world.Room)).ToList();
        Assert.Equal(Status.Success, kept[^1]);
    }

    /// <summary>
    /// Each row names a task, the error it must log and its status. Only the heroes' task fails
    /// outright; the others log and keep their usual status.
    /// </summary>
    public static TheoryData<string, string, Status> Failures() => new()
    {
        { "heroes", "Can't find telePoint [5]", Status.Failure },
        { "portals", "Can't find telePoint [7]", Status.Success },
        { "regions", "Create RegionMonster failed. RegionMonsterId = r1.", Status.Success },
        { "region monsters", "BornRegionMonster failed. MonsterId = 99.", Status.Success },
        { "death monsters", "BornDeathTriggerMonster failed. MonsterId = 99.", Status.Success },
        { "time monsters", "BornTimeMonster failed. MonsterId = 99, frame = 2.", Status.Optional },
        { "wave monsters", "BornWaveMonster failed. MonsterId = 99, wave = 1.", Status.Success },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failed_birth_is_logged_once_and_the_task_goes_on_to_the_next_item(string task, string text, Status status)
    {
        var failed = SpawnWorld.Monster(id: 99);
        // The bad entry stands first, so the good one behind it is born only if the task carries
        // on. All four tables can share the list because a case runs a single task.
        var entries = new List<MonsterBornSetting> { failed, SpawnWorld.Monster() };
        world.World.Dungeon.Blackboard.CurrentRoomEntranceTelePoint = 5;
        world.Setting.BottomTelePoints = [7];
        world.World.Dungeon.Blackboard.NNBottomRoomName = "down";
        world.Setting.RegionMonsters.Add(new RegionMonster { Name = "r1", BornPoint = 8 });
        world.Setting.RegionMonsters.Add(new RegionMonster { Name = "r2", BornPoint = 1 });
        world.Room.RegionBornMonsters.Add(2, entries);
        world.Room.DeathTriggerMonsters.Add(2, entries);
        world.Setting.TimeBornMonsters.Add(2, entries);
        world.Setting.WaveBornMonsters.Add(1, entries);
        // The default arm serves "wave monsters", so a mistyped label in the data would also run
        // the wave task.
        ActionTask action = task switch
        {
            "heroes" => new BornHeroes(),
            "portals" => new AddEntrancePortal(),
            "regions" => new AddRegionMonster(),
            "region monsters" => new BornRegionBornMonster(),
            "death monsters" => new BornDeathTriggerMonster(),
            "time monsters" => new BornTimeMonster(),
            _ => new BornWaveMonster(),
        };

        Assert.Equal(status, world.Run(action, 2));

        Assert.Equal(1, world.Errors(text));
        // Heroes and portals add nothing to the two maps counted here, hence 0. For the others
        // exactly one of the two items succeeds: monster 99 or region r1 fails and its neighbour
        // comes.
        bool goesOn = task is not ("heroes" or "portals");
        Assert.Equal(goesOn ? 1 : 0, world.Room.Monsters.Count + world.Room.RegionMonsters.Count);
    }
}
