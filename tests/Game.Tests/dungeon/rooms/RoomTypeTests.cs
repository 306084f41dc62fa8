/*
 * Plays rooms of the special types frame by frame in a RoomTreeWorld and checks how they are won,
 * failed and revived in. A test builds the world with the room type, adds heroes or towers, runs
 * the start-up frames, changes one thing such as a death or a blackboard value, and ticks on. The
 * outcome is read from the room blackboard (IsRoomEnd, IsFinished) and the dungeon blackboard
 * (IsLastRoomPassed). The world changes static state that its Dispose resets, so each one is held
 * in a using declaration.
 */
using System.Text.Json.Nodes;
using Client.Combat;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Dungeon.Tasks;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Dungeon.Rooms;

[Collection(ScriptCollection.Name)]
public sealed class RoomTypeTests(SampleBundles bundles)
{
    private const int StartUp = GenericRoom.StartUpFrames;

    // 9 seconds at 18 frames per second.
    private const int ReviveCountdown = 162;

    /// <summary>
    /// No frame is ticked here, so what changes is the work of OnSyncHP itself and not of the tree.
    /// </summary>
    [Fact]
    public void An_hp_report_for_the_local_hero_changes_nothing_and_one_of_0_kills_another_hero_once()
    {
        using var world = new RoomTreeWorld(bundles, Open(), roomOfType: RoomTreeWorld.Of<MultiPlayerRoom>());
        var room = (MultiPlayerRoom)world.Room;
        var me = Hero(world, "me", 11, player: true);
        var other = Hero(world, "other", 22, player: false);
        int deaths = 0;
        other.Life!.Died += () => deaths++;

        room.OnSyncHP(me, JsonValue.Create(0));
        // The reports carry an int, a long and a parsed element, which JsonValue stores in
        // different ways; the room has to read them all.
        room.OnSyncHP(other, JsonValue.Create(40));
        long afterReport = other.Life.HP.Value;
        room.OnSyncHP(other, JsonValue.Create(0L));
        // A second report of 0 for a hero already dead, which must not raise Died again.
        room.OnSyncHP(other, JsonNode.Parse("0"));

        Assert.Equal((100L, false), (me.Life!.HP.Value, me.Life.IsDead));
        Assert.Equal((40L, true, 1), (afterReport, other.Life.IsDead, deaths));
    }

    [Fact]
    public void Every_hero_dead_fails_a_multi_player_room_at_once_even_with_a_revive_possible()
    {
        using var world = new RoomTreeWorld(bundles, Open(), lastRoom: false, roomOfType: RoomTreeWorld.Of<MultiPlayerRoom>());
        var me = Hero(world, "me", 11, player: true);
        var other = Hero(world, "other", 22, player: false);
        world.Revivable = true;
        world.Frames(StartUp);
        me.Life!.Die();
        world.Frames();
        // One living hero is enough to keep the room going, even though the local one is dead.
        Assert.False(world.Blackboard.IsRoomEnd);

        other.Life!.Die();
        world.Frames();

        Assert.Equal((true, true, false), (world.Blackboard.IsRoomEnd, world.Blackboard.IsFinished, world.Dungeon.Blackboard.IsLastRoomPassed));
        // Two heroes died but one death is reported, because the report sits in the revive branch
        // behind IsMainHeroDead.
        Assert.Equal(1L, world.Reported);
    }

    [Fact]
    public void A_tower_watching_room_fails_on_its_last_tower_while_its_heroes_live()
    {
        using var world = new RoomTreeWorld(bundles, Open(), lastRoom: false, roomOfType: RoomTreeWorld.Of<TowerWatchingRoom>());
        Hero(world, "me", 11, player: true);
        // Has to be in place before the first frames, since an empty tower map is the very thing
        // that fails the room below.
        world.Blackboard.HeroTowers[1] = Tower(world);
        world.Frames(StartUp + 3);
        Assert.False(world.Blackboard.IsRoomEnd);

        world.Blackboard.HeroTowers.Clear();
        world.Frames();

        Assert.Equal((true, true, false), (world.Blackboard.IsRoomEnd, world.Blackboard.IsFinished, world.Dungeon.Blackboard.IsLastRoomPassed));
    }

    [Theory]
    [InlineData(typeof(TowerWatchingRoom))]
    [InlineData(typeof(SoloTowerWatchingRoom))]
    public void A_dead_local_hero_of_a_tower_watching_room_revives_once_the_counter_has_run_down_and_the_counter_is_set_back(Type roomType)
    {
        // The type argument must be known at compile time, while the test data can carry just a
        // Type, hence the branch.
        using var world = roomType == typeof(TowerWatchingRoom)
            ? new RoomTreeWorld(bundles, Open(), lastRoom: false, roomOfType: RoomTreeWorld.Of<TowerWatchingRoom>())
            : new RoomTreeWorld(bundles, Open(), lastRoom: false, roomOfType: RoomTreeWorld.Of<SoloTowerWatchingRoom>());
        // Listens before the first frame, because the event is broadcast by the room's initial
        // actions.
        using var bus = new BusRecorder().Plain(TowerWatchingRoom.BornHeroTowerEvent);
        var me = Hero(world, "me", 11, player: true);
        world.Blackboard.HeroTowers[1] = Tower(world);
        world.Frames(StartUp);
        me.Life!.Die();

        // Each frame with a counter above 0 takes 1 off, so 162 frames bring it from 162 to 0 with
        // the hero still dead. On the next frame the count-down branch fails its condition and the
        // selector falls through to the revive, which also sets the counter back to 162.
        world.Frames(ReviveCountdown);
        Assert.Equal((true, 0), (me.Life.IsDead, Counter(world)));
        world.Frames();

        Assert.Equal((false, 100L, ReviveCountdown), (me.Life.IsDead, me.Life.HP.Value, Counter(world)));
        // A single entry shows that the revive does not announce the tower again.
        Assert.Equal([TowerWatchingRoom.BornHeroTowerEvent], bus.Events);
        Assert.False(world.Blackboard.IsRoomEnd);
    }

    [Fact]
    public void A_solo_tower_watching_room_ignores_other_players_hp_and_revive_reports()
    {
        using var world = new RoomTreeWorld(bundles, Open(), roomOfType: RoomTreeWorld.Of<SoloTowerWatchingRoom>());
        var room = (SoloTowerWatchingRoom)world.Room;
        var other = Hero(world, "other", 22, player: false);

        room.OnSyncHP(other, JsonValue.Create(40));
        // Killed directly, so that the revive report has a dead hero it could act on.
        other.Life!.Die();
        room.OnReviveHero(other);

        Assert.True(other.Life.IsDead);
    }

    [Fact]
    public void A_trial_room_s_last_room_success_leaves_it_unfinished_and_a_later_failure_does_nothing()
    {
        using var world = new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 }, roomOfType: RoomTreeWorld.Of<DuJieRoom>());
        using var bus = new BusRecorder().Plain(DuJieRoom.ShowResultEvent);
        var me = Hero(world, "me", 11, player: true);

        // The setting has no monsters, so the room is won by itself; the 18 extra frames cover the
        // Wait of 18 that stands before the settle actions.
        world.Frames(StartUp + 18);

        Assert.Equal((true, false, true), (world.Blackboard.IsRoomEnd, world.Blackboard.IsFinished, world.Dungeon.Blackboard.IsLastRoomPassed));
        Assert.Equal([DuJieRoom.ShowResultEvent], bus.Events);

        // The failure branch starts with an inverted IsRoomEnd, so after the success it stops
        // there: the pass stands and no second result is announced.
        me.Life!.Die();
        world.Frames(3);

        Assert.Equal((false, true), (world.Blackboard.IsFinished, world.Dungeon.Blackboard.IsLastRoomPassed));
        Assert.Single(bus.Events);
    }

    [Fact]
    public void A_trial_room_that_fails_announces_the_result_and_finishes()
    {
        using var world = new RoomTreeWorld(bundles, Open(), lastRoom: false, roomOfType: RoomTreeWorld.Of<DuJieRoom>());
        using var bus = new BusRecorder().Plain(DuJieRoom.ShowResultEvent);
        var me = Hero(world, "me", 11, player: true);
        world.Frames(StartUp);
        me.Life!.Die();

        // Revivable is false unless a test sets it, so the death of the only hero fails the room
        // on the next frame.
        world.Frames();

        Assert.Equal((true, true, false), (world.Blackboard.IsRoomEnd, world.Blackboard.IsFinished, world.Dungeon.Blackboard.IsLastRoomPassed));
        Assert.Equal([DuJieRoom.ShowResultEvent], bus.Events);
    }

    [Theory]
    [InlineData(typeof(KillDemonRoom))]
    [InlineData(typeof(LeagueGamePveRoom))]
    public void A_kill_demon_room_with_every_monster_dead_waits_for_the_boss_to_close(Type roomType)
    {
        using var world = roomType == typeof(KillDemonRoom)
            ? new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 }, roomOfType: RoomTreeWorld.Of<KillDemonRoom>())
            : new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 }, roomOfType: RoomTreeWorld.Of<LeagueGamePveRoom>());
        Hero(world, "me", 11, player: true);
        // The room's monster check compares this variable with 1, so 2 keeps the room open
        // although there is nothing to kill.
        world.Blackboard.SetLuaLong(KillDemonRoom.CloseKey, new LuaLong(2));

        world.Frames(StartUp + 60);
        Assert.False(world.Blackboard.IsRoomEnd);

        world.Blackboard.SetLuaLong(KillDemonRoom.CloseKey, LuaLong.One);
        // Leaves time for the settle branch to run after the condition has come true.
        world.Frames(18);

        Assert.Equal((true, true, true), (world.Blackboard.IsRoomEnd, world.Blackboard.IsFinished, world.Dungeon.Blackboard.IsLastRoomPassed));
    }

    // Something left to kill keeps the room from being won while a test looks at it.
    private static DungeonRoomSetting Open()
    {
        var setting = new DungeonRoomSetting { TimeOut = 60 };
        // Both maps are keyed by wave number, so the delay below belongs to this wave.
        setting.WaveBornMonsters.Add(1, [new MonsterBornSetting { Id = 1, BornPoint = -1 }]);
        setting.WaveBornMonsterExtraInfos.Add(1, new WaveBornMonsterExtraInfo { DelayTime = 100 });
        return setting;
    }

    /// <summary>
    /// RoomTreeWorld.Hero returns the life, so the hero is fetched from the same game object to be
    /// given its role id.
    /// </summary>
    private static LHero Hero(RoomTreeWorld world, string name, uint roleId, bool player)
    {
        var hero = world.Hero(name, player).GetComponent<LHero>()!;
        hero.HeroRoleId = roleId;
        return hero;
    }

    private static LMonster Tower(RoomTreeWorld world) => world.Room.Forward!.CreateLGameObject("Tower").AddComponent<LMonster>();

    /// <summary>
    /// Gives -1 when the blackboard holds no counter, which keeps that case apart from a counter
    /// run down to 0.
    /// </summary>
    private static int Counter(RoomTreeWorld world) => TowerWatchingReviveCounter.TryGet(world.Blackboard, out int counter) ? counter : -1;
}
