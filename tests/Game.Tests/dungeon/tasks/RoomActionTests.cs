/*
 * Checks the small tasks and conditions of a room's flow: countdowns and clocks, progress,
 * watching another hero, air walls, ability choices, revival, messages and clearing monsters.
 * RoomTaskWorld holds the room, the run and a recording event bus; Do executes an action and Check
 * a condition. Most tests change the room or run state, execute the task once or several times,
 * and compare both the state and the exact list of events. Repeated executions matter, because
 * many of these tasks run tick after tick and must announce a change only once.
 */
using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Dungeon.Tasks;
using Client.Presentation;
using Client.Tests.Core.Script;
using Engine.Core;
using yvLockstep;

namespace Client.Tests.Dungeon.Tasks;

[Collection(ScriptCollection.Name)]
public sealed class RoomActionTests : IDisposable
{
    private readonly RoomTaskWorld world;

    public RoomActionTests(SampleBundles bundles) => world = new RoomTaskWorld(bundles);

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_settle_countdown_of_one_shows_zero_once_and_then_stays_silent()
    {
        // The first execution takes 1 to 0 and shows it; the next two find 0 and neither announce
        // it again nor go below it.
        world.Room.SettleRoomCountdown = 1;
        var action = new CountDownSettleRoom();

        var statuses = new[] { world.Do(action), world.Do(action), world.Do(action) };

        Assert.Equal([Status.Optional, Status.Optional, Status.Optional], statuses);
        Assert.Equal(["ShowSettleRoomCountdown:0"], world.Bus.Events);
        Assert.Equal(0, world.Room.SettleRoomCountdown);
    }

    [Fact]
    public void A_room_without_time_out_is_out_of_time_from_its_first_tick_and_its_clock_stays_silent()
    {
        world.Setting.TimeOut = 0;
        // Reset loads the counter from the setting, so it has to follow the change of TimeOut.
        world.Room.Reset();

        world.Do(new DecTimeOut());

        Assert.Equal((Status.Success, 0), (world.Check(new IsRoomTimeOut()), world.Room.TimeOutCounter));
        Assert.Empty(world.Bus.Events);
    }

    [Fact]
    public void A_two_second_room_announces_two_and_one_at_each_second_s_start_and_times_out_after_its_last_frame()
    {
        // Two seconds are 36 executions, 18 to the second. The bus gets 2 and 1 but no 0; the end
        // is seen only through the condition.
        world.Setting.TimeOut = 2;
        world.Room.Reset();
        var action = new DecTimeOut();
        var timedOut = new List<int>();

        // Running on to 40 shows that nothing more is announced once the time is up.
        for (int execution = 1; execution <= 40; execution++)
        {
            world.Do(action);
            if (world.Check(new IsRoomTimeOut()) == Status.Success)
            {
                timedOut.Add(execution);
            }
        }

        Assert.Equal(["DungeonRoomTime:2", "DungeonRoomTime:1"], world.Bus.Events);
        Assert.Equal(36, timedOut[0]);
    }

    [Fact]
    public void The_room_clock_counts_for_the_room_and_the_run()
    {
        // The run starts at 10 so that the two counts differ: both grow by 2, and the event
        // carries the room's own count.
        world.Run.RoomTimeTick = 10;

        world.Do(new IncTimeTick());
        world.Do(new IncTimeTick());

        Assert.Equal((2, 12), (world.Room.TimeTick, world.Run.RoomTimeTick));
        Assert.Equal(["DungeonRoomTimeTick:1", "DungeonRoomTimeTick:2"], world.Bus.Events);
    }

    /// <summary>
    /// With 3, 2 and 5 rooms the total is 10. Stage 1 at pass 1 has 3 + 1 done, which is 40; pass 0
    /// of that stage gives 30. One of three rooms is 33.3 and rounds up to 34.
    /// </summary>
    [Theory]
    [InlineData("3,2,5", 1, 1, 40)]
    [InlineData("3,2,5", 0, 0, 0)]
    [InlineData("3,2,5", 2, 5, 100)]
    [InlineData("3", 0, 1, 34)]
    [InlineData("3,2,5", 1, 0, 30)]
    public void Progress_counts_the_earlier_stages_and_the_current_pass_and_rounds_up(string clearCounts, int stage, int pass, int expected)
    {
        Stages(clearCounts);
        world.Run.CurrentStageIndex = stage;
        world.Run.CurrentRoomPass = pass;

        Assert.Equal(Status.Success, world.Do(new RefreshDungeonProgress()));
        Assert.Equal([$"RefreshDungeonProgress:{expected}"], world.Bus.Events);
    }

    /// <summary>
    /// The total is 0 in both rows, even with 3 passes done, so the result has to be 0 without a
    /// division by the total.
    /// </summary>
    [Theory]
    [InlineData("0,0", 1, 0)]
    [InlineData("0", 0, 3)]
    public void A_run_without_rooms_to_clear_reports_no_progress(string clearCounts, int stage, int pass)
    {
        Stages(clearCounts);
        world.Run.CurrentStageIndex = stage;
        world.Run.CurrentRoomPass = pass;

        world.Do(new RefreshDungeonProgress());

        Assert.Equal(["RefreshDungeonProgress:0"], world.Bus.Events);
    }

    [Fact]
    public void Watching_fails_and_leaves_the_camera_when_every_other_hero_is_dead()
    {
        var camera = Camera();
        // A target set beforehand makes it visible that the camera was left alone, which an empty
        // target could not show.
        var before = new GameObject("before", world.Actors.Scripts.Host.World);
        camera.SetTarget(before);
        world.Hero("player", hp: 0, player: true);
        world.Hero("other", hp: 0);

        Assert.Equal(Status.Failure, world.Do(new WatchAliveHero()));
        Assert.Equal((false, before), (world.Room.IsWatchMode, camera.Target));
        Assert.Empty(world.Bus.Events);
    }

    [Fact]
    public void Watching_follows_the_first_living_other_hero_once()
    {
        var camera = Camera();
        world.Hero("a", hp: 0, player: true);
        world.Hero("b", hp: 0);
        var living = world.Hero("c");
        // The camera follows the hero's view object, so the living hero needs one; the dead heroes
        // are passed over before theirs would matter.
        living.View = new GameObject("c view", world.Actors.Scripts.Host.World).AddComponent<VHero>();
        var action = new WatchAliveHero();

        var first = world.Do(action);

        // The second execution happens here and fails because watching is already on. The single
        // event checked below covers both executions.
        Assert.Equal((Status.Success, Status.Failure), (first, world.Do(action)));
        Assert.Equal((true, living.View.GameObject), (world.Room.IsWatchMode, camera.Target));
        Assert.Equal(["EnterWatchMode"], world.Bus.Events);
    }

    [Fact]
    public void Air_walls_go_with_the_last_monster_of_their_group_only()
    {
        var open = Wall("open");
        var held = Wall("held");
        // This group gets no counter. A missing counter is not the same as 0, so its wall stays.
        var uncounted = Wall("uncounted");
        world.Room.AirWallCounter["open"] = 0;
        world.Room.AirWallCounter["held"] = 1;

        var status = world.Do(new UnlockAirWall());

        Assert.Equal(Status.Optional, status);
        Assert.Equal(["held"], world.Room.AirWallCounter.Keys);
        Assert.Equal(["held", "uncounted"], world.Room.AirWalls.Keys);
        // The walls have already left the room's maps at this point; whether the objects
        // themselves still exist is looked up only after a frame has passed.
        world.Actors.Frame();
        Assert.Equal((false, true, true), (Exists(open), Exists(held), Exists(uncounted)));
    }

    [Fact]
    public void Each_hero_is_offered_the_levels_it_gained_and_starts_again_from_zero()
    {
        world.Hero("a");
        world.Hero("b");
        world.Hero("c");
        // Hero b gained nothing and gets no offer. The offers set the gains back to 0, so the
        // second execution adds no events.
        world.Actors.Dungeon.AllHeroes["a"].LevelAdded = 2;
        world.Actors.Dungeon.AllHeroes["c"].LevelAdded = 1;

        world.Do(new ChoiceAbility());
        world.Do(new ChoiceAbility());

        Assert.Equal(["ShowChoiceAbility:2", "ShowChoiceAbility:1"], world.Bus.Events);
        Assert.All(world.Actors.Dungeon.AllHeroes.Values, record => Assert.Equal(0, record.LevelAdded));
    }

    [Fact]
    public void The_player_s_hero_is_revived_only_when_dead()
    {
        var hero = world.Hero("player", hp: 40, player: true);
        // Runs while the hero still has 40 HP and must fail; only after Die does the same task
        // succeed and restore full HP.
        var alive = world.Do(new ReviveMainHero());
        hero.Life!.Die();

        Assert.Equal((Status.Failure, Status.Success), (alive, world.Do(new ReviveMainHero())));
        Assert.Equal(hero.Life.MaxHP, hero.Life.HP);
    }

    [Fact]
    public void The_tower_watching_countdown_starts_at_nine_seconds_and_counts_down_by_frames()
    {
        world.Do(new ResetTowerWatchingReviveCounter());
        world.Do(new DecTowerWatchingReviveCounter());
        // Nine seconds at 18 frames each are 162, so one step gives 161, and a second reset goes
        // back to 162 instead of keeping the running count.
        TowerWatchingReviveCounter.TryGet(world.Room, out int afterOne);
        world.Do(new ResetTowerWatchingReviveCounter());
        TowerWatchingReviveCounter.TryGet(world.Room, out int reset);

        Assert.Equal((161, 162), (afterOne, reset));
    }

    [Fact]
    public void A_countdown_name_held_by_another_kind_of_value_is_left_alone()
    {
        // Both tasks expect an int under this name. Finding a string, they must neither throw nor
        // replace it.
        world.Room.Variables[TowerWatchingReviveCounter.Name] = new BBVariable<string> { Name = TowerWatchingReviveCounter.Name, Value = "x" };

        world.Do(new ResetTowerWatchingReviveCounter());
        world.Do(new DecTowerWatchingReviveCounter());

        Assert.Equal("x", ((BBVariable<string>)world.Room.Variables[TowerWatchingReviveCounter.Name]).Value);
    }

    /// <summary>
    /// The hero is alive and the room has no monsters, yet the call is queued. Its effect doesn't
    /// happen on the spot: HP stays 40 and only the pending text changes, a different one for each
    /// task.
    /// </summary>
    [Theory]
    [InlineData(true, "[[6]]")]
    [InlineData(false, "[[5]]")]
    public void The_revive_and_the_kill_all_go_up_with_the_next_frame_also_when_nothing_needed_them(bool revive, string pending)
    {
        world.Actors.Dungeon.IsMultiMode = true;
        world.GameDL.ForwardCtx = new ForwardContext(world.Actors.Room, world.Actors.Room.Forward!);
        var hero = world.Hero("player", hp: 40, player: true);

        world.Do(revive ? new ReviveTowerWatchingHero() : new SyncKillAllMonster());

        Assert.Equal((40L, pending), (hero.Life!.HP.Value, world.GameDL.PendingUIInterface));
    }

    /// <summary>
    /// Text made only of spaces counts as blank, just like an empty one.
    /// </summary>
    [Theory]
    [InlineData("BornHeroTower", "BornHeroTower")]
    [InlineData("  ", "")]
    [InlineData("", "")]
    public void A_blank_message_sends_nothing(string message, string expected)
    {
        world.Do(new BroadcastMessage { Message = message });

        Assert.Equal(expected, string.Join(",", world.Bus.Events));
    }

    [Fact]
    public void The_initialised_room_announces_its_name()
    {
        world.Setting.Name = "R7";

        world.Do(new SetInitialized());

        // Single also fails if the name is announced more than once.
        Assert.Equal((true, "DungeonRoomInitialized:R7"), (world.Room.IsInitialized, world.Bus.Events.Single()));
    }

    [Fact]
    public void Every_monster_disappears_from_the_room()
    {
        // The lives are kept here because the check is on the monsters themselves, not on the
        // room's map.
        var lives = new[] { world.Monster("m1"), world.Monster("m2") };

        world.Do(new ClearAllMonsters());

        Assert.All(lives, life => Assert.True(life.IsDead));
    }

    /// <summary>
    /// Makes one stage per number in the list, in order, so a test's stage index picks the number
    /// at that place. Replaces the stages the run had.
    /// </summary>
    private void Stages(string clearCounts) =>
        world.Actors.Dungeon.Setting!.Stages = [.. clearCounts.Split(',').Select(n => new DungeonStageSetting { ClearCount = int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) })];

    /// <summary>
    /// The camera is not handed to the task; being in the host's world is enough for the task to
    /// find it.
    /// </summary>
    private CameraProxy Camera() => new GameObject("CameraProxy", world.Actors.Scripts.Host.World).AddComponent<CameraProxy>();

    /// <summary>
    /// Registers a group with a single wall, replacing what the group held, and sets no counter: a
    /// test adds that itself. Returns the id rather than the object, so that Exists can later ask
    /// whether the game still knows it.
    /// </summary>
    private uint Wall(string group)
    {
        var go = new LGameObject("wall " + group);
        world.Room.AirWalls[group] = new SortedDictionary<uint, LAirWall> { [go.GetInstanceID()] = go.AddComponent<LAirWall>() };
        return go.GetInstanceID();
    }

    private static bool Exists(uint instanceId) => Game.FindGameObjectByInstanceID(instanceId) is not null;
}
