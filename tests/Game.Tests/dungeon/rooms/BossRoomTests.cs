/*
 * Runs the boss rooms frame by frame in a RoomTreeWorld and checks how they start, spawn, end and
 * take other players' reports. A test sets Lua variables on the room's blackboard, lets the
 * start-up frames pass, advances the world and reads the heroes, the monsters and the end flags.
 * Several tests use the RecoverMp variable as a probe: the hero's MP rises from 0 to 5 in the
 * first frame in which the fight branch gets that far.
 */
using System.Text.Json.Nodes;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using yvLockstep;

namespace Client.Tests.Dungeon.Rooms;

[Collection(ScriptCollection.Name)]
public sealed class BossRoomTests(SampleBundles bundles)
{
    /// <summary>
    /// Frames to let pass before the room's main branch is at work; the tests count their own
    /// frames from there.
    /// </summary>
    private const int StartUp = GenericRoom.StartUpFrames;

    [Fact]
    public void Three_fresh_starts_with_three_selections_waiting_hold_the_main_branch_back_and_leave_the_value_at_0()
    {
        using var world = new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 }, roomOfType: RoomTreeWorld.Of<BigWorldBossRoom>());
        var hero = world.Hero("me");
        world.Blackboard.SetLuaLong("RecoverMp", new LuaLong(5));
        world.Frames(StartUp);
        // Set after the start-up, so that none of the three counts is used up before the loop
        // begins.
        world.Blackboard.SetLuaLong(BigWorldBossRoom.WaitSelectSkill, new LuaLong(3));

        // A frame takes one off and the hero's MP stays 0, giving 2, 1 and 0. The frame that
        // reaches 0 still belongs to the wait, so the fight begins in the fourth.
        for (long left = 2; left >= 0; left--)
        {
            world.Frames();
            Assert.Equal((left, 0L), (world.Blackboard.GetLuaLong(BigWorldBossRoom.WaitSelectSkill).Value, hero.MP.Value));
        }

        Assert.True(world.Blackboard.Variables.ContainsKey(BigWorldBossRoom.WaitSelectSkill));
        world.Frames();
        Assert.Equal(5, hero.MP.Value);
    }

    /// <summary>
    /// The rows cover no ending, a close key of 2, which does not count because it must equal 1, a
    /// win by the key, and a time-out whose result decides between win (1) and loss (0). A null
    /// means that the room is still running.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 1, null)]
    [InlineData(2, 60, 1, null)]
    [InlineData(1, 60, 0, true)]
    [InlineData(0, 2, 1, true)]
    [InlineData(0, 2, 0, false)]
    public void A_world_boss_room_whose_boss_is_never_announced_makes_none_and_ends_only_by_its_close_key_or_time_out(long close, int timeOut, int timeOutResult, bool? won)
    {
        using var world = new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = timeOut, TimeOutResult = timeOutResult }, roomOfType: RoomTreeWorld.Of<SoloWorldBossRoom>());
        world.Hero("me");
        world.Blackboard.SetLuaLong(SoloWorldBossRoom.CloseKey, new LuaLong(close));

        // This is 72 frames past the start-up, enough for the time-out of 2 to pass and too few
        // for the one of 60.
        world.Frames(StartUp + 36 + 2 * 18);

        Assert.Empty(world.Blackboard.Monsters);
        Assert.Equal(won is not null, world.Blackboard.IsRoomEnd);
        Assert.Equal(won == true, world.Dungeon.Blackboard.IsLastRoomPassed);
    }

    [Fact]
    public void A_missing_reborn_function_breaks_off_the_frame_with_its_name_and_the_frame_after_it_is_back()
    {
        using var world = new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 }, roomOfType: RoomTreeWorld.Of<SoloWorldBossRoom>());
        // Removing the Lua table makes the reborn call fail. The index variables set further down
        // bring the tree to that call.
        world.Host.Run("WorldBoss = nil");
        var hero = world.Hero("me");
        world.Frames(StartUp);
        world.Blackboard.SetLuaLong("RecoverMp", new LuaLong(5));
        world.Blackboard.SetLuaLong("WorldBossServerIndex", LuaLong.One);
        world.Blackboard.SetLuaLong("WorldBossClientIndex", LuaLong.One);

        var error = Assert.Throws<InvalidOperationException>(() => world.Frames());

        Assert.Contains("WorldBoss.RebornWorldBoss", error.Message, StringComparison.Ordinal);
        // The damage report sequence stands before the MP recovery in the tree, so the exception
        // keeps the recovery from running in that frame. RecoverMp is still set, and the next
        // complete frame applies it.
        Assert.Equal(0, hero.MP.Value);
        world.Host.Run("WorldBoss = { RebornWorldBoss = function(flag) end }");
        world.Frames();
        Assert.Equal(5, hero.MP.Value);
    }

    [Theory]
    [InlineData(typeof(SoloWorldBossRoom))]
    [InlineData(typeof(SoloFamilyBossRoom))]
    [InlineData(typeof(BigWorldBossRoom))]
    [InlineData(typeof(SoloBigWorldBossRoom))]
    public void A_boss_room_is_won_by_its_close_key_and_not_by_its_monsters_being_dead(Type roomType)
    {
        using var world = World(roomType, new DungeonRoomSetting { TimeOut = 60 });
        world.Hero("me");

        // No monster is alive in these frames, which would end a generic room; here the room has
        // to stay open until the key is set.
        world.Frames(StartUp + 40);
        Assert.False(world.Blackboard.IsRoomEnd);
        world.Blackboard.SetLuaLong(CloseKey(roomType), LuaLong.One);
        world.Frames(19);

        Assert.Equal((true, true), (world.Blackboard.IsRoomEnd, world.Dungeon.Blackboard.IsLastRoomPassed));
    }

    [Fact]
    public void A_big_world_boss_room_fails_for_a_player_as_soon_as_their_own_hero_dies()
    {
        using var world = new RoomTreeWorld(bundles, new DungeonRoomSetting { TimeOut = 60 }, lastRoom: false, roomOfType: RoomTreeWorld.Of<BigWorldBossRoom>());
        var me = world.Hero("me");
        // The mate stays alive, so the failure can come just from the death of the player's own
        // hero.
        world.Hero("mate", player: false);
        world.Frames(StartUp);
        me.Die();

        world.Frames();

        Assert.Equal((0L, true, false), (world.Reported, world.Blackboard.IsRoomEnd, world.Dungeon.Blackboard.IsLastRoomPassed));
    }

    /// <summary>
    /// The big world room takes the reported HP of 0 and the damage of 7; the solo one ignores both
    /// and leaves the mate at 100 HP and no damage.
    /// </summary>
    [Theory]
    [InlineData(typeof(BigWorldBossRoom), 0L, 7L)]
    [InlineData(typeof(SoloBigWorldBossRoom), 100L, 0L)]
    public void Another_player_s_hp_and_damage_reports_count_in_the_big_world_room_only_and_no_revive_is_taken(Type roomType, long hp, long damage)
    {
        using var world = World(roomType, new DungeonRoomSetting { TimeOut = 60 });
        world.Hero("me");
        var mateLife = world.Hero("mate", player: false);
        var mate = world.Blackboard.Heroes.Values.Single(hero => hero.Life == mateLife);
        mate.HeroRoleId = 2;
        var room = (MultiPlayerRoom)world.Room;

        room.OnSyncHP(mate, JsonNode.Parse("0"));
        room.OnSyncTotalDamage(mate, JsonNode.Parse("7"));
        // Comes after the HP report, so in the big world row a revive that was accepted would lift
        // the HP above 0.
        room.OnReviveHero(mate);

        Assert.Equal((hp, damage), (mateLife.HP.Value, mate.Storage!.DamageStatistics.Value));
    }

    /// <summary>
    /// The room type is a run-time value, so the parameterless generic Of is looked up by its one
    /// type parameter and closed over it. The cast needs it to return a factory for exactly this
    /// delegate type.
    /// </summary>
    private RoomTreeWorld World(Type roomType, DungeonRoomSetting setting) =>
        new(bundles, setting, roomOfType: (Func<Client.Dungeon.Run.Dungeon, PlayRoomFSMState, DungeonRoomSetting, GenericRoom>)typeof(RoomTreeWorld)
            .GetMethod(nameof(RoomTreeWorld.Of), 1, Type.EmptyTypes)!.MakeGenericMethod(roomType).Invoke(null, null)!);

    /// <summary>
    /// Both big world rooms share one key through the last branch, which would also catch a new
    /// room type that is not listed here.
    /// </summary>
    private static string CloseKey(Type roomType) =>
        roomType == typeof(SoloWorldBossRoom) ? SoloWorldBossRoom.CloseKey
        : roomType == typeof(SoloFamilyBossRoom) ? SoloFamilyBossRoom.CloseKey
        : BigWorldBossRoom.CloseKey;
}
