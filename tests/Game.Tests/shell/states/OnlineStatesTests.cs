/*
 * Runs the login, role, hall, dungeon and lockstep states through the real machine of a StateWorld
 * and checks where each entry, tick or link event leads. A test usually enters a state, attaches a
 * run double with the room or mode it needs, ticks or sends an event, and then compares the
 * current state, the dungeon link's fields, the messages in Heard and the log. Changes that depend
 * on a condition are made by GameUpdate, so a condition that becomes true has no effect until the
 * next tick.
 */
using Client.Core.Messenger;
using Client.Core.Pool;
using Client.Core.Session;
using Client.Core.Table;
using Client.DungeonLink;
using Client.Net.Messages;
using Client.Shell.States;
using Client.Tests.Ui;
using Client.Ui;
using DLProto;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Client.Tests.Shell.States;

/// <summary>The online states' entries and ticks, with a run double in place of a scripted run.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class OnlineStatesTests : IDisposable
{
    private readonly StateWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_only_role_is_selected_at_once_with_the_connecting_tip()
    {
        _world.Client.Login.RolesList.Add(new RoleListItem { RoleId = 3 });

        _world.Fsm.ChangeState(GameStateType.ChooseRole);

        Assert.Contains("loading tip " + StringsMgr.GetString("G_Connecting"), _world.Heard);
        // With a single role the state picks index 0 itself. The index is the position in the
        // list, not the RoleId 3.
        Assert.Equal(0, _world.Client.Login.CurSelRoleIndex);
    }

    [Fact]
    public void Several_roles_wait_for_the_choice_without_the_tip()
    {
        _world.Client.Login.RolesList.AddRange([new RoleListItem { RoleId = 3 }, new RoleListItem { RoleId = 4 }]);

        _world.Fsm.ChangeState(GameStateType.ChooseRole);

        Assert.DoesNotContain("loading tip " + StringsMgr.GetString("G_Connecting"), _world.Heard);
    }

    /// <summary>
    /// An account without roles goes on to create one, and an account with roles goes on to choose.
    /// </summary>
    [Theory]
    [InlineData(0, GameStateType.CreateRole)]
    [InlineData(2, GameStateType.ChooseRole)]
    public void Login_waits_for_the_background_tables_and_moves_on_the_first_tick_after_both_conditions(int roles, GameStateType next)
    {
        var tables = _world.World.Add<TableMgr>("TableMgr");
        _world.Enter(GameStateType.Login);
        // With two roles this gives the ids 3 and 4; with none it adds nothing, and the flag below
        // still says that the list has arrived.
        _world.Client.Login.RolesList.AddRange(Enumerable.Range(3, roles).Select(id => new RoleListItem { RoleId = (uint)id }));
        _world.Client.Login.RoleListReceived = true;

        _world.Fsm.GameUpdate();
        // The role list is there but the tables are not loaded, so the tick must not move on yet.
        Assert.Equal(GameStateType.Login, _world.Current);

        tables.FinishLoad();
        // Finishing the load changes no state by itself; the tick that follows does.
        Assert.Equal(GameStateType.Login, _world.Current);
        _world.Fsm.GameUpdate();
        Assert.Equal(next, _world.Current);
    }

    [Fact]
    public void Only_the_entries_after_the_first_free_memory()
    {
        // The states reach the host as the running one; a frame makes this world's host the one of this thread.
        _world.World.Clock.RunFrames(1);
        var renderer = (NullRenderer)_world.World.Host.Renderer;
        // EnterCount is static and carries entries from earlier tests, so it is read first, and
        // the releases are compared as a difference.
        var earlier = LoginState.EnterCount;
        var releases = renderer.CollectedReleases;

        _world.Fsm.ChangeState(GameStateType.Login);
        _world.Fsm.ChangeState(GameStateType.Hall);
        _world.Fsm.ChangeState(GameStateType.Login);

        // Login is entered twice here. If no entry came before this test, the first one frees
        // nothing and one release is expected; otherwise both entries free and two are expected.
        // The message adds the logged errors, as a state that throws on entry would also spoil the
        // count.
        Assert.True(earlier == 0 ? renderer.CollectedReleases - releases == 1 : renderer.CollectedReleases - releases == 2,
            $"{renderer.CollectedReleases - releases} unloads after {earlier} earlier entries; logged: " + string.Join(" | ", _world.World.Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Exception?.ToString() ?? e.Message)));
    }

    [Fact]
    public void Entering_the_hall_twice_leaves_the_same_clean_dungeon_side_with_only_the_warning()
    {
        _world.Enter(GameStateType.Hall);
        _world.Run();
        // Fills the link with values unlike the cleared ones, so that the second hall entry has
        // something to clear.
        _world.DL.CurrentDungeonId = 8;
        _world.DL.ServerHost = "10.0.0.1";
        _world.DL.ServerTcpPort = 7000;
        _world.DL.DungeonToken = "token";
        _world.Fsm.ChangeState(GameStateType.Dungeon);

        _world.Fsm.ChangeState(GameStateType.Hall);

        Assert.Null(_world.DL.CurrentDungeon);
        // The last run's token goes with its endpoint: a later run must not attach with it.
        Assert.Equal((-1, string.Empty, 0, string.Empty), (_world.DL.CurrentDungeonId, _world.DL.ServerHost, _world.DL.ServerTcpPort, _world.DL.DungeonToken));
        // One warning for each of the two hall entries, and no error beside them.
        Assert.Equal(2, _world.World.Lines(LogLevel.Warning).Count(line => line == "Status == Disconnected."));
        Assert.Empty(_world.World.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_dungeon_tick_steps_the_run_until_its_room_plays_and_returns_to_the_hall_without_a_run()
    {
        _world.Enter(GameStateType.Dungeon);
        var run = _world.Run();

        _world.Fsm.GameUpdate();
        // Without a playing room, the tick updates the run once and stays in the dungeon state.
        Assert.Equal((1, GameStateType.Dungeon), (run.Updates, _world.Current));

        run.PlayRoom();
        _world.Fsm.GameUpdate();
        // Updates is still 1: once the room plays, the tick changes state and does not step the
        // run again.
        Assert.Equal((1, GameStateType.DeterministicLockstep), (run.Updates, _world.Current));

        _world.Fsm.ChangeState(GameStateType.Dungeon);
        // The run still has a playing room, which would lead back to lockstep, so it is removed to
        // reach the branch for a missing run.
        _world.DL.CurrentDungeon = null;
        _world.Fsm.GameUpdate();
        Assert.Equal(GameStateType.Hall, _world.Current);
    }

    [Fact]
    public void Re_entering_the_lockstep_state_starts_the_local_frames_at_zero()
    {
        _world.Enter(GameStateType.Dungeon);
        // A value other than zero, so that the reset on entry can be seen.
        _world.DL.LocalFrameIndex = 40;

        _world.Fsm.ChangeState(GameStateType.DeterministicLockstep);

        Assert.Equal(0, _world.DL.LocalFrameIndex);
    }

    [Fact]
    public void A_paused_single_player_room_pushes_no_frames_and_the_lockstep_state_stays()
    {
        _world.Enter(GameStateType.DeterministicLockstep);
        _world.Run(multi: false).PlayRoom().IsPaused = true;

        _world.Fsm.GameUpdate();
        _world.Fsm.GameUpdate();

        // Two ticks pass without moving the frame index. A pause is no reason to leave the state,
        // unlike a missing room, which the next test covers.
        Assert.Equal((GameStateType.DeterministicLockstep, 0), (_world.Current!.Value, _world.DL.LocalFrameIndex));
        Assert.Empty(_world.World.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_lockstep_state_without_a_room_hands_back_to_the_dungeon_state()
    {
        _world.Enter(GameStateType.DeterministicLockstep);
        // The run exists but PlayRoom is not called, so there is no room for the lockstep state to
        // tick.
        _world.Run();

        _world.Fsm.GameUpdate();

        Assert.Equal(GameStateType.Dungeon, _world.Current);
    }

    [Theory]
    [InlineData(GameStateType.Hall)]
    [InlineData(GameStateType.Dungeon)]
    [InlineData(GameStateType.DeterministicLockstep)]
    public void A_frame_packet_without_a_multi_player_run_is_logged_and_dropped(GameStateType state)
    {
        _world.Enter(state);
        _world.Run(multi: false);

        _world.Fsm.OnGameEvent(GameStateEvent.GameWorldFrame, new GameWorldFrameEventArgs { Frame = new DLProto.FramePacket() });

        // The comparison works both ways: the dungeon and lockstep states must log the line, and
        // the hall must not, though the same packet is sent to each.
        Assert.Equal(state != GameStateType.Hall, _world.World.Lines(LogLevel.Error).Contains("CurrentDungeon is not in MultiMode!"));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows hold the key of the tip in braces and the
    /// test puts the localised text in. The order matters: offline comes first, then the tip if the
    /// run is unsettled, then the broadcast.
    /// </summary>
    [Theory]
    [InlineData(false, "offline True, screen tip {G_GameServerDisconnectedInDungeon}, Key_GameServerDisconnected")]
    [InlineData(true, "offline True, Key_GameServerDisconnected")]
    public void A_lost_game_server_in_a_run_reconnects_and_tips_only_while_the_run_is_unsettled(bool settled, string heard)
    {
        _world.Enter(GameStateType.Dungeon);
        _world.Run(settled: settled);

        _world.Fsm.OnGameEvent(GameStateEvent.GameServerDisconnected, null);

        Assert.Equal(heard.Replace("{G_GameServerDisconnectedInDungeon}", StringsMgr.GetString("G_GameServerDisconnectedInDungeon"), StringComparison.Ordinal), string.Join(", ", _world.Heard));
        // Holds for both rows: a settled run suppresses the tip but not the reconnection.
        Assert.True(_world.Reconnect.IsReconnecting);
    }

    [Fact]
    public void The_hall_entered_without_a_link_starts_no_reconnection()
    {
        _world.Fsm.ChangeState(GameStateType.Hall);
        _world.Fsm.GameUpdate();

        // The tick after the entry matters, as a reconnection could also be started there and not
        // on entry.
        Assert.False(_world.Reconnect.IsReconnecting);
        Assert.Equal(["Status == Disconnected."], _world.World.Lines(LogLevel.Warning));
    }

    [Fact]
    public void An_attach_end_with_the_main_window_open_opens_nothing_and_still_tells_the_scripts()
    {
        _world.Enter(GameStateType.Hall);
        // Both windows are described but just the main one is opened, so a dungeon window that
        // opens on the attach would be seen below.
        OpenedWindows.Describe(_world.World, [WindowTableKit.Window(HallState.MainWindow), WindowTableKit.Window(HallState.DungeonWindow)], HallState.MainWindow);

        _world.Fsm.OnGameEvent(GameStateEvent.GameSeverAttachEnd, null);

        var windows = UIManager.Instance;
        Assert.Equal([MessengerKeyDefine.Key_PlayerAttachEnd], _world.Heard);
        Assert.Equal((eUIState.Opened, eUIState.Closed), (windows.GetOrAddUIInfo(HallState.MainWindow)!.OpenState, windows.GetOrAddUIInfo(HallState.DungeonWindow)!.OpenState));
        Assert.Empty(_world.World.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_frame_packet_in_the_hall_reaches_nothing_and_its_arguments_go_back_to_their_pool_cleared()
    {
        _world.Enter(GameStateType.Hall);
        var run = _world.Run(multi: true);
        var pool = ObjectPool<GameWorldFrameEventArgs>.Instance;
        // The pool is a static instance that other tests may have used, so the count in use is
        // compared with this starting value and not with zero.
        var inUse = pool.InUsingCount;
        var args = pool.Spawn();
        // The packet carries a real action, so a hall that passed it on would leave a trace in the
        // run's events or in the local frame.
        args.Frame = new FramePacket { Frames = { new FrameData { FrameIndex = 1, Actions = { new HeroAction { RoleId = 99 } } } } };

        _world.Fsm.OnGameEvent(GameStateEvent.GameWorldFrame, args);
        pool.Despawn(args);

        Assert.Equal((0, 0, inUse), (run.Events.Count, _world.DL.LocalFrame.HeroActions.Count, pool.InUsingCount));
        Assert.Null(args.Frame);
        Assert.Empty(_world.World.Lines(LogLevel.Error));
    }

    /// <summary>
    /// No run is created in this test, unlike the earlier one with a single-player run. A frame
    /// packet is an error in the dungeon and lockstep states, while the hall ignores both link
    /// events silently.
    /// </summary>
    [Theory]
    [InlineData(GameStateType.Hall, GameStateEvent.GameWorldFrame, false)]
    [InlineData(GameStateType.Hall, GameStateEvent.GameWorldDisconnected, false)]
    [InlineData(GameStateType.Dungeon, GameStateEvent.GameWorldFrame, true)]
    [InlineData(GameStateType.DeterministicLockstep, GameStateEvent.GameWorldFrame, true)]
    public void Link_events_while_no_run_exists_are_dropped_and_a_frame_packet_in_a_run_state_is_logged(GameStateType state, GameStateEvent gameEvent, bool logged)
    {
        _world.Enter(state);

        // A disconnection has no payload, so its arguments are null and the state must cope with
        // that.
        _world.Fsm.OnGameEvent(gameEvent, gameEvent == GameStateEvent.GameWorldFrame ? new GameWorldFrameEventArgs { Frame = new FramePacket() } : null);

        Assert.Equal((state, 0), (_world.Current!.Value, _world.DL.LocalFrame.HeroActions.Count));
        Assert.Empty(_world.Heard);
        Assert.Equal(logged ? new[] { RunStates.MultiModeError } : [], _world.World.Lines(LogLevel.Error));
    }

    [Fact]
    public void Leaving_the_hall_for_a_run_closes_the_windows_close_all_may_close_and_keeps_the_others()
    {
        _world.Enter(GameStateType.Hall);
        const string Kept = "UIKept";
        // Both windows start open, so the difference after the state change comes from their table
        // rows: closing everything shuts the main window and passes over the kept one.
        OpenedWindows.Describe(_world.World, [WindowTableKit.Window(HallState.MainWindow), $"{Kept}\t{Kept}\tui/uikept\t{Kept}\t0\t0\t0\t\t0"], HallState.MainWindow, Kept);

        _world.Fsm.ChangeState(GameStateType.Dungeon);

        var windows = UIManager.Instance;
        Assert.Equal((false, true), (windows.IsOpened(HallState.MainWindow), windows.IsOpened(Kept)));
    }
}
