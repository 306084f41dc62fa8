/*
 * Plays a world boss room for two updates while the scripts' WorldBoss global is nil, and checks
 * that the failed reborn call is only logged. The room is built by hand on the play state and
 * scene of room A, which the flow world has already entered, so the dungeon's updates drive it.
 */
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Tests.Dungeon.Run;

[Collection(ScriptCollection.Name)]
public sealed class WorldBossPlayStateTests(SampleBundles bundles) : IDisposable
{
    private readonly RoomFlowWorld world = new(bundles);

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_missing_reborn_function_is_logged_by_the_play_state_which_plays_on()
    {
        world.Scripts.Run("WorldBoss = nil");
        var played = world.Current("A");
        played.Forward = world.Scene();
        world.Enter("A");
        var state = (PlayRoomFSMState)played.RoomFSMState!;
        var room = DungeonRoom.Create<SoloWorldBossRoom>(world.Dungeon, "A", state, new DungeonRoomSetting { TimeOut = 60 });
        Assert.True(room.Init());
        room.Reset();
        room.Forward = played.Forward;
        room.Play();
        var board = room.RoomBlackboard!;
        board.IsInitialized = true;
        board.SetLuaLong("WorldBossServerIndex", LuaLong.One);
        board.SetLuaLong("WorldBossClientIndex", LuaLong.One);

        world.Update(2);

        // One error per update: the first failure neither stops the frame counter, which reaches
        // 2, nor moves the dungeon out of state A.
        Assert.Equal(2, world.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("WorldBoss.RebornWorldBoss", StringComparison.Ordinal)));
        Assert.Equal((2, "A"), (room.FrameCounter, world.StateName));
    }
}
