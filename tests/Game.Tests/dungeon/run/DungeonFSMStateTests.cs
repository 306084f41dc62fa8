/*
 * Checks what a dungeon state does by default with session events, dungeon events and a forced
 * stop. The constructor connects a recording link to the process-wide GameWorldClient and plays a
 * run that stays in one plain state. Each test then sends an event, or stops the run, and reads
 * the link's close count, the blackboard, the log or the current state.
 */
using Client.Core.Session;
using Client.Dungeon.Run;
using Client.DungeonLink;
using Client.Tests.DungeonLink;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using yvLockstep;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

// The dungeon-server link is process-wide.
[Collection(ScriptCollection.Name)]
public sealed class DungeonFSMStateTests : IDisposable
{
    private readonly CapturingLogSink log = new();
    private readonly DungeonLinkFixture dungeonLink = new();
    private readonly RecordingLink link = new();
    private readonly OneStateDungeon dungeon = new();

    public DungeonFSMStateTests()
    {
        GameWorldClient.Instance.Connected(link);
        dungeon.Play();
    }

    public void Dispose()
    {
        // The client outlives the test, so it is closed before the fixture and the log sink are
        // disposed.
        GameWorldClient.Instance.Close();
        dungeonLink.Dispose();
        log.Dispose();
    }

    [Theory]
    [InlineData(GameStateEvent.GameServerClientReplaced, "DungeonFSMState\uFF1AOnGameServerClientReplaced.", 1)]
    [InlineData(GameStateEvent.ReconnectFailed, "DungeonFSMState\uFF1AOnGameServerReconnectFailed.", 1)]
    [InlineData(GameStateEvent.GameServerDisconnected, null, 0)]
    [InlineData(GameStateEvent.GameWorldDisconnected, null, 0)]
    public void Only_the_game_server_s_replaced_session_and_failed_reconnect_close_the_link(GameStateEvent gameEvent, string? line, int closed)
    {
        dungeon.OnGameEvent(gameEvent, null);

        Assert.Equal(closed, link.Closed);
        Assert.Equal(closed == 0 ? ConnectionStatus.Connected : ConnectionStatus.Disconnected, GameWorldClient.Instance.Status);
        Assert.True(line is null || log.Contains(LogLevel.Info, line));
        Assert.Same(dungeon.Waiting, dungeon.Fsm!.CurrentState);
    }

    /// <summary>
    /// All three events are logged, but just the leave notice sets IsOtherHeroTurnToAI, and none of
    /// them changes the state.
    /// </summary>
    [Theory]
    [InlineData(DungeonEvent.NotifyLeaveDungeon, true)]
    [InlineData(DungeonEvent.NotifyLoadRoom, false)]
    [InlineData(DungeonEvent.ForceClose, false)]
    public void The_default_logs_each_notification_and_only_the_leave_notice_turns_the_other_heroes_to_their_AIs(DungeonEvent dungeonEvent, bool turned)
    {
        dungeon.OnDungeonEvent(dungeonEvent, null);

        Assert.True(log.Contains(LogLevel.Info, $"DungeonFSMState.OnDungeonEvent event = {dungeonEvent}"));
        Assert.Equal(turned, log.Contains(LogLevel.Info, "OnNotifyLeaveDungeon"));
        Assert.Equal(turned, dungeon.Blackboard.IsOtherHeroTurnToAI);
        Assert.Same(dungeon.Waiting, dungeon.Fsm!.CurrentState);
    }

    [Fact]
    public void A_forced_stop_closes_the_link_finishes_the_run_and_settles_it()
    {
        dungeon.Waiting.StopDungeon();

        Assert.True(log.Contains(LogLevel.Info, "Force stop dungeon."));
        Assert.Equal((1, true), (link.Closed, dungeon.Blackboard.IsFinished));
        Assert.Equal(RunDungeon.SettleDungeonFSMStateName, dungeon.Fsm!.CurrentState!.Name);
    }

    /// <summary>A run, made without its scripts' setting, that waits in one plain dungeon state and can settle.</summary>
    private sealed class OneStateDungeon : RunDungeon
    {
        public OneStateDungeon()
        {
            Fsm = new DungeonFSM(this);
            // Waiting is put into the node list directly, so its owner graph is set by hand. The
            // settle state is a plain state under the expected name, there for StopDungeon to
            // switch to.
            Fsm.AllNodes.Add(Waiting);
            Waiting.OwnerGraph = Fsm;
            Fsm.AddNode<DungeonFSMState>().Name = SettleDungeonFSMStateName;
        }

        public DungeonFSMState Waiting { get; } = new() { Name = "waiting" };

        protected override void OnPlay() => Fsm!.ChangeState(Waiting.Name);
    }
}
