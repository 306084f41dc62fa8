using Client.Combat;
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.DungeonLink;
using Client.Shell.States;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using Engine.Loop;
using LocalServer.Dungeon;
using yvLockstep;
using LocalPlayer = Client.Player.Player;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

/// <summary>
/// A whole team run of two rooms, driven as the game states drive one (the link pumped first on every tick), once
/// without a dungeon-server address and once against the loopback dungeon server with a party of one.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class TeamRunTests(SampleBundles bundles)
{
    private const int FramesPerRoom = 40;
    private const uint LocalRole = 11;
    private static readonly Guid Token = Guid.Parse("0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0");

    private static readonly string[] OfflineOpening =
    [
        "DungeonOpenedFSMState", "ReconnectGameWorldFSMState", "AttachGameWorldFSMState", "ChooseRoomFSMState", "BuildHeroesFSMState",
        "SyncProgressFSMState", "LinkRoomFSMState", "LoadRoomFSMState", "R",
    ];

    [Fact]
    public void Without_a_server_address_every_state_passes_at_once_and_the_rooms_play_offline_saving_the_heroes_on_exit()
    {
        using var run = new TeamRun(bundles);

        var (states, rooms) = run.Drive(pump: () => { });

        Assert.Equal(OfflineOpening, states.Take(OfflineOpening.Length).Select(s => s.StartsWith('R') && s.Length == 2 ? "R" : s));
        Assert.Equal(2, rooms.Distinct().Count());
        Assert.True(run.Scripts.Log.Contains(LogLevel.Error, "GameClientDL.Instance.ServerDomain or GameClientDL.Instance.ServerHost is invalid."));
        Assert.True(run.Scripts.Log.Contains(LogLevel.Error, "Connect GameWorld failed."));
        Assert.Equal((true, true), (run.Dungeon.Blackboard.IsOfflineMode, run.Dungeon.Blackboard.IsOtherHeroTurnToAI));
        Assert.Equal(ConnectionStatus.Disconnected, GameWorldClient.Instance.Status);

        // Each room played offline still gains its MP on exit: 20 + 30 + 30.
        Assert.Equal(80, run.Record.Life!.Mp.Value);
    }

    [Fact]
    public async System.Threading.Tasks.Task Online_each_room_is_one_exchange_with_the_server_and_the_room_settlement_alone_gains_the_mp()
    {
        using var run = new TeamRun(bundles);
        await using var server = LoopbackDungeonServer.Start(new DungeonServerOptions { Party = [new DungeonPartyMember(LocalRole, Token)], WebSocketPort = null });
        {
            var host = run.Scripts.DL;
            host.ServerHost = LoopbackDungeonServer.Host;
            host.ServerTcpPort = server.TcpPort;
            host.DungeonToken = Token.ToString();
            host.DungeonIndex = 3;

            DungeonSession? session = null;
            var (_, rooms) = run.Drive(pump: () =>
            {
                GameWorldClient.Instance.GameUpdate();
                session ??= server.Sessions.FirstOrDefault();
                Thread.Sleep(1);
            });

            Assert.Equal(2, rooms.Distinct().Count());
            Assert.False(run.Dungeon.Blackboard.IsOfflineMode);
            Assert.NotNull(session);
            Bounded.Until(() => session.FlowRequests.Count >= 9, () => { }, "the run's last request at the server", TimeSpan.FromSeconds(10));
            Assert.Equal(LocalRole, session.RoleId);
            var ids = session.FlowRequests.Select(id => (GameParticipantProtocolId)id).ToArray();
            Assert.Equal(
                [
                    GameParticipantProtocolId.Attach,
                    GameParticipantProtocolId.ChooseRoom, GameParticipantProtocolId.DungeonProgress, GameParticipantProtocolId.RoomLoaded, GameParticipantProtocolId.SettleRoom,
                    GameParticipantProtocolId.ChooseRoom, GameParticipantProtocolId.DungeonProgress, GameParticipantProtocolId.RoomLoaded, GameParticipantProtocolId.SettleDungeon,
                ],
                ids);
            Assert.Equal(1, server.RoomsSettled);

            // Online only the room settlement saves and gains: the first room's 30; the final room ends the run.
            Assert.Equal(50, run.Record.Life!.Mp.Value);
            Assert.Equal((string.Empty, 0, string.Empty, 0), (host.ServerHost, host.ServerTcpPort, host.DungeonToken, host.DungeonIndex));
        }
    }

    /// <summary>A booted world with the two room records and their scene, the run, and the link's events routed to it as the game states route them.</summary>
    private sealed class TeamRun : IDisposable
    {
        private const int TickBound = 20_000;

        private readonly RoomScenes _scenes = new();
        private readonly IGameEvents? _previousEvents = ShellAccess.GameEvents;

        public TeamRun(SampleBundles bundles)
        {
            Scripts = new DungeonScripts(bundles);
            Scripts.Run(TwoRoomRunTests.Records);
            SurpriseSettingManager.Instance.Init();
            DungeonManager.Instance.Init();
            LocalPlayer.me.RoleId = LocalRole;
            LocalPlayer.me.RoleName = "me";
            Record = new SHero
            {
                HeroName = "me",
                HeroRoleId = LocalRole,
                Life = new SLife { Hp = 100, Mp = 20 },
                Movement = new SMovement { Speed = FScalar.FromInt32(3) },
            };
            GameWorldClient.Instance.Initialize(NetClientType.Default);
            GameWorldClient.Instance.Notifications = new DungeonLinkNotifications();
            ShellAccess.GameEvents = new ToTheRun();
            WallClock.SetSource(() => 20261227);
            Scripts.DL.CurrentDungeonId = -1;
            GameDLEntry.StartGame(7);
            Assert.True(Dungeon.Init(TwoRoomRunTests.Setting()));
            Dungeon.AllHeroes.Add(Record.HeroName, Record);
            Scripts.DL.CurrentDungeon = Dungeon;
        }

        public DungeonScripts Scripts { get; }

        public TeamDungeon Dungeon { get; } = new();

        public SHero Record { get; }

        /// <summary>The ticks until the host has dropped the run: the states entered between rooms and the rooms played, in order.</summary>
        public (List<string> States, List<string> Rooms) Drive(Action pump)
        {
            var host = Scripts.DL;
            var states = new List<string>();
            var played = new List<string>();
            bool inLockstep = false;
            Dungeon.Play();
            for (int tick = 0; host.CurrentDungeon is not null; tick++)
            {
                Assert.True(tick < TickBound, $"the run should end within {TickBound} ticks; it stands in {Dungeon.Fsm!.CurrentState?.Name}");
                if (Dungeon.Fsm!.CurrentState?.Name is { } name && (states.Count == 0 || states[^1] != name))
                {
                    states.Add(name);
                }

                pump();
                var room = Dungeon.CurrentRoom;
                if (room is { IsPlaying: true } && Dungeon.Fsm.CurrentState == room.RoomFSMState)
                {
                    if (!inLockstep)
                    {
                        inLockstep = true;
                        host.LocalFrameIndex = 0;
                        played.Add(room.Name);
                        TwoRoomRunTests.LocalHero(room, Record);
                    }

                    host.LockstepTick();
                    if (room.FrameCounter == FramesPerRoom)
                    {
                        TwoRoomRunTests.LeaveRoom(Dungeon, room);
                    }

                    continue;
                }

                inLockstep = false;
                Dungeon.OnGameUpdate();
                if (Dungeon.Blackboard.IsRoomLoaded && Dungeon.Fsm.CurrentState?.Name == RunDungeon.LoadRoomFSMStateName && Dungeon.CurrentRoom is { Forward: null } loading)
                {
                    _scenes.RunUntil(() => loading.Forward is not null);
                }
            }

            return (states, played);
        }

        public void Dispose()
        {
            if (GameWorldClient.Instance.Status != ConnectionStatus.Disconnected)
            {
                GameWorldClient.Instance.Close();
            }

            ShellAccess.GameEvents = _previousEvents;
            GameWorldClient.Instance.Notifications = null;
            WallClock.SetSource(null);
            Record.Dispose();
            Scripts.DL.CurrentDungeon = null;
            Scripts.DL.ClearDungeonServer();
            LockStepManager.Reset();
            SurpriseSettingManager.Instance.ClearCache();
            LocalPlayer.me.RoleId = 0;
            LocalPlayer.me.RoleName = string.Empty;
            _scenes.Dispose();
            Scripts.Dispose();
        }
    }

    // The link's events reach the run as the game states pass them on; the others' frames are none in a party of one.
    private sealed class ToTheRun : IGameEvents
    {
        public void OnGameEvent(GameStateEvent gameEvent, GameStateEventArgs? args) =>
            GameClientDL.InstanceOrNone?.CurrentDungeon?.OnGameEvent(gameEvent, args);
    }
}
