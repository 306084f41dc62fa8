/*
 * Plays a two-room team dungeon run from start to settlement and checks the states entered, the
 * requests the server saw, the relayed clicks and the MP gained. A nested fixture boots the world,
 * and its drive loop pumps the link, ticks either the run's state machine or the room's lockstep,
 * and calls a test's hooks around each played frame. Link events come back through an event
 * router: frame packets are merged into the local frame, other events go to the current dungeon.
 * Much of the world is process-wide singletons and statics, so the fixture must be disposed before
 * another test boots one, and the class shares a collection to keep such tests from running in
 * parallel.
 */
using Client.Combat;
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.DungeonLink;
using Client.Tests.DungeonLink;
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
/// without a dungeon-server address, against the loopback dungeon server with a party of one, with a team mate
/// whose raw link clicks through the same server, and with that server stopped in the first room.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class TeamRunTests(SampleBundles bundles)
{
    /// <summary>
    /// Drive leaves a room when its frame counter reaches this. It must stay above the frames at
    /// which the tests act (5 and 10) and above the upper bound of 20 for the offline takeover, or
    /// those steps would not fit in the first room.
    /// </summary>
    private const int FramesPerRoom = 40;
    private const uint LocalRole = 11;
    private static readonly Guid Token = Guid.Parse("0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0");

    /// <summary>
    /// The states expected up to the first room, in order. The closing "R" stands for whichever
    /// room was entered: the test shortens a two-character name starting with R to "R", while
    /// "ReconnectGameWorldFSMState" is longer and stays whole.
    /// </summary>
    private static readonly string[] OfflineOpening =
    [
        "DungeonOpenedFSMState", "ReconnectGameWorldFSMState", "AttachGameWorldFSMState", "ChooseRoomFSMState", "BuildHeroesFSMState",
        "SyncProgressFSMState", "LinkRoomFSMState", "LoadRoomFSMState", "R",
    ];

    /// <summary>
    /// No server field is set and the pump does nothing, so the connection attempt fails on the
    /// missing address, which the two logged errors prove, and the run carries on in offline mode.
    /// </summary>
    [Fact]
    public void Without_a_server_address_every_state_passes_at_once_and_the_rooms_play_offline_saving_the_heroes_on_exit()
    {
        using var run = new TeamRun(bundles);

        var (states, rooms) = run.Drive(pump: () => { });

        Assert.Equal(OfflineOpening, states.Take(OfflineOpening.Length).Select(s => s.StartsWith('R') && s.Length == 2 ? "R" : s));
        // Distinct names show that the second room is a different one, not the first played again.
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
        // Declared before the server, so it is disposed after it: the server stops first, then the
        // world is torn down.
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
                // Kept from the first tick in which the server lists a session, so the asserts
                // after the run can still read what it received.
                session ??= server.Sessions.FirstOrDefault();
                // Gives the server's own threads time between ticks; without it the loop could use
                // up its tick bound before replies arrive.
                Thread.Sleep(1);
            });

            Assert.Equal(2, rooms.Distinct().Count());
            Assert.False(run.Dungeon.Blackboard.IsOfflineMode);
            Assert.NotNull(session);
            // The client can finish its run before the server has read the last request, so the
            // count is awaited. Nine is one Attach plus four requests for each of two rooms.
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
            // The first room ends with SettleRoom and the last with SettleDungeon, so two rooms
            // played count as one room settled.
            Assert.Equal(1, server.RoomsSettled);

            // Online only the room settlement saves and gains: the first room's 30; the final room ends the run.
            Assert.Equal(50, run.Record.Life!.Mp.Value);
            // The end of the run must clear the address, token and index set above, so that they
            // do not carry over into a later run.
            Assert.Equal((string.Empty, 0, string.Empty, 0), (host.ServerHost, host.ServerTcpPort, host.DungeonToken, host.DungeonIndex));
        }
    }

    // The team mate is a raw link of its own through the same server: it loads each room, and clicks a revive for its
    // dead hero in the first; this client clicks the Heal.
    [Fact]
    public async System.Threading.Tasks.Task A_team_mate_s_revive_reaches_this_client_through_the_server_and_revives_its_hero_in_the_next_local_frame()
    {
        using var run = new TeamRun(bundles);
        await using var server = LoopbackDungeonServer.Start(new DungeonServerOptions
        {
            Party = [new DungeonPartyMember(LocalRole, Token), new DungeonPartyMember(MateRole, MateToken)],
            WebSocketPort = null,
        });
        var host = run.Scripts.DL;
        host.ServerHost = LoopbackDungeonServer.Host;
        host.ServerTcpPort = server.TcpPort;
        host.DungeonToken = Token.ToString();
        var mate = new Client.Tests.DungeonLink.NetClientUnderTest();
        Assert.True(mate.Client.Connect(LoopbackDungeonServer.Host, server.TcpPort, false));
        mate.RunUntil(() => mate.Client.Status == Client.DungeonLink.Transport.TcpClientStatus.Connected, "the mate's connection");
        // Attach can go out only once the status is Connected; a true result from Connect alone
        // does not mean that, hence the wait before it.
        Assert.True(mate.Client.Send(GameParticipantProtocolId.Attach, new DLProto.AttachRequest
        {
            RoleId = MateRole, Token = Google.Protobuf.ByteString.CopyFrom(MateToken.ToByteArray()), DungeonId = 2,
        }));

        // The mate's message list keeps growing, so this counts the notices already answered. With
        // one notice in the list and 0 answered, one RoomLoaded is sent; in the second room the
        // count becomes 2 and one more follows.
        int choicesAnswered = 0;
        // Filled with ??= when the first room starts, so DeadMate is not called again for the
        // second room.
        LHero? mateHero = null;
        // Works as both the record of steps and the guard for them: its length decides which hook
        // may still act.
        var seen = new List<string>();
        run.Drive(
            pump: () =>
            {
                GameWorldClient.Instance.GameUpdate();
                Assert.True(mate.Client.Run());
                for (; choicesAnswered < Count(mate, GameParticipantProtocolId.NotifyChooseRoom); choicesAnswered++)
                {
                    Assert.True(mate.Client.Send(GameParticipantProtocolId.RoomLoaded, new DLProto.LoadRoomRequest()));
                }

                Thread.Sleep(1);
            },
            roomStarted: room => mateHero ??= DeadMate(room),
            beforeTick: room =>
            {
                // Frame 5 comes round again in the second room; the empty list restricts the
                // clicks to the first.
                if (room.FrameCounter == 5 && seen.Count == 0)
                {
                    Assert.True(mate.Client.Send(GameParticipantProtocolId.GameAction, new DLProto.UploadAction
                    {
                        FrameIndex = -1, ActionType = DLProto.HeroActionType.Uiinterface, UiInterface = new DLProto.UIInterface { Msg = "[[6]]" },
                    }));
                    // This client's own click, with argument 3, which the mate is expected to
                    // receive as "[[4,3]]" at the end of the test.
                    room.GameDL!.AddLocalUIAction((int)UiInterfaceType.UseAbility, System.Text.Json.Nodes.JsonValue.Create(3));
                    seen.Add("clicked");

                    // The relay is awaited here, so the next frame of this room is the one it lands in.
                    Bounded.Until(
                        () => host.LocalFrame.HeroActions.Any(a => a.RoleId == MateRole && a.ActionType == DLProto.HeroActionType.Uiinterface),
                        () => { GameWorldClient.Instance.GameUpdate(); Thread.Sleep(1); }, "the mate's revive at this client", TimeSpan.FromSeconds(10));
                    // The relayed action is now in the local frame but no lockstep tick has run
                    // it, so the hero must still be dead here.
                    seen.Add($"arrived: dead {mateHero!.Life!.IsDead}");
                }
            },
            afterTick: room =>
            {
                // Two entries mean the revive arrived just before this tick. Adding the third
                // closes the condition, so exactly the one frame after the arrival is checked.
                if (seen.Count == 2)
                {
                    seen.Add($"next local frame: dead {mateHero!.Life!.IsDead}");
                }
            });

        Assert.Equal(["clicked", "arrived: dead True", "next local frame: dead False"], seen);
        // The run is over and Drive no longer pumps the mate, so its link is run here until the
        // Heal has come in.
        mate.RunUntil(() => RelayedTexts(mate).Contains("[[4,3]]"), "this client's Heal at the mate");
        Assert.Contains((LocalRole, "[[4,3]]"), Relayed(mate));
    }

    // The server goes away in the first room's tenth frame: the link's drop turns the run offline, the mate's hero is
    // handed to a protector guarding this client's hero, and both rooms end by themselves as alone, each saving the
    // heroes and gaining its MP on exit.
    [Fact]
    public async System.Threading.Tasks.Task A_server_stopped_mid_room_leaves_the_run_playing_offline_to_its_settlement_with_the_mate_on_a_protector()
    {
        using var run = new TeamRun(bundles);
        // Not an await using, because the test stops the server itself in mid-run; the flag tells
        // the finally block whether that still has to be done.
        var server = LoopbackDungeonServer.Start(new DungeonServerOptions
        {
            Party = [new DungeonPartyMember(LocalRole, Token), new DungeonPartyMember(MateRole, MateToken)],
            WebSocketPort = null,
        });
        bool serverUp = true;
        try
        {
            PlayStoppingTheServerInTheFirstRoom(run, server, stop: () =>
            {
                // The hook is synchronous, so the stop blocks until the server is gone. The flag
                // changes only after that, so a failure before or during the stop still leads to
                // disposal in the finally block.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                serverUp = false;
            });
        }
        finally
        {
            if (serverUp)
            {
                await server.DisposeAsync();
            }
        }
    }

    private static void PlayStoppingTheServerInTheFirstRoom(TeamRun run, LoopbackDungeonServer server, Action stop)
    {
        var host = run.Scripts.DL;
        host.ServerHost = LoopbackDungeonServer.Host;
        host.ServerTcpPort = server.TcpPort;
        host.DungeonToken = Token.ToString();
        var mate = Attached(server);

        // Separate from the caller's flag of the same name: this one ends the pumping of the
        // mate's link and makes the stop happen once.
        bool serverUp = true;
        int choicesAnswered = 0;
        LHero? mateHero = null;
        LLife? player = null;
        string? stoppedIn = null;
        int offlineFrom = 0;
        LLife? guarded = null;
        var (states, rooms) = run.Drive(
            pump: () =>
            {
                GameWorldClient.Instance.GameUpdate();
                if (serverUp)
                {
                    mate.Client.Run();
                    for (; choicesAnswered < Count(mate, GameParticipantProtocolId.NotifyChooseRoom); choicesAnswered++)
                    {
                        mate.Client.Send(GameParticipantProtocolId.RoomLoaded, new DLProto.LoadRoomRequest());
                    }
                }

                Thread.Sleep(1);
            },
            roomStarted: room =>
            {
                // Both values must come from the first room, since the guard target is later
                // compared by reference with this very Life.
                if (mateHero is null)
                {
                    mateHero = Mate(room, dead: false);
                    player = room.GameDL!.PlayerHero!.Life;
                }
            },
            beforeTick: room =>
            {
                if (serverUp && room.FrameCounter == 10)
                {
                    Assert.False(run.Dungeon.Blackboard.IsOfflineMode);
                    stop();
                    serverUp = false;
                    stoppedIn = room.Name;
                }
            },
            afterTick: room =>
            {
                // The drop is noticed only when the link is pumped, so this looks after every tick
                // until a guard target is found. The frame is overwritten on each offline tick
                // until then, so it ends as the frame in which the protector was first seen.
                if (!serverUp && guarded is null && run.Dungeon.Blackboard.IsOfflineMode)
                {
                    offlineFrom = room.FrameCounter;
                    guarded = mateHero!.GetComponent<Client.Ai.Monster.LMonsterAIHeroProtector>()?.GuardTarget;
                }
            });

        Assert.Equal(rooms[0], stoppedIn);
        Assert.Equal(2, rooms.Distinct().Count());
        Assert.Equal(RunDungeon.SettleDungeonFSMStateName, states[^1]);
        Assert.Equal((true, true), (run.Dungeon.Blackboard.IsOfflineMode, run.Dungeon.Blackboard.IsOtherHeroTurnToAI));
        // The server stops before frame 10 is ticked, so the takeover cannot show earlier; the
        // upper end allows it ten frames. Without a protector the value would run on with the room
        // and miss the range.
        Assert.InRange(offlineFrom, 10, 20);
        Assert.NotNull(player);
        Assert.Same(player, guarded);
        Assert.Equal(ConnectionStatus.Disconnected, GameWorldClient.Instance.Status);
        Assert.Equal(80, run.Record.Life!.Mp.Value);
    }

    /// <summary>
    /// Connects a mate's link, runs it until it is connected and sends its Attach. It returns
    /// without waiting for an answer, so the caller has to keep running the link.
    /// </summary>
    private static Client.Tests.DungeonLink.NetClientUnderTest Attached(LoopbackDungeonServer server)
    {
        var mate = new Client.Tests.DungeonLink.NetClientUnderTest();
        Assert.True(mate.Client.Connect(LoopbackDungeonServer.Host, server.TcpPort, false));
        mate.RunUntil(() => mate.Client.Status == Client.DungeonLink.Transport.TcpClientStatus.Connected, "the mate's connection");
        Assert.True(mate.Client.Send(GameParticipantProtocolId.Attach, new DLProto.AttachRequest
        {
            RoleId = MateRole, Token = Google.Protobuf.ByteString.CopyFrom(MateToken.ToByteArray()), DungeonId = 2,
        }));
        return mate;
    }

    /// <summary>
    /// Differs from LocalRole, so that relayed actions and registered heroes can be told apart by
    /// role.
    /// </summary>
    private const uint MateRole = 22;
    private static readonly Guid MateToken = Guid.Parse("11111111-2222-3333-4444-555555555555");

    /// <summary>
    /// Reads the message id from the first two bytes and counts over everything received so far, so
    /// the result never falls while the list only grows.
    /// </summary>
    private static int Count(Client.Tests.DungeonLink.NetClientUnderTest link, GameParticipantProtocolId id) =>
        link.Messages.Count(m => BitConverter.ToUInt16(m, 0) == (ushort)id);

    /// <summary>
    /// The body starts at byte 4, after the two-byte id and two more header bytes. Frames are
    /// flattened in arrival order and only interface clicks kept, so a packet holding this client's
    /// Heal yields (11, "[[4,3]]").
    /// </summary>
    private static List<(uint Role, string Text)> Relayed(Client.Tests.DungeonLink.NetClientUnderTest link) =>
        link.Messages.Where(m => BitConverter.ToUInt16(m, 0) == (ushort)GameParticipantProtocolId.GameFrame)
            .SelectMany(m => DLProto.FramePacket.Parser.ParseFrom(m[4..]).Frames.SelectMany(f => f.Actions))
            .Where(a => a.ActionType == DLProto.HeroActionType.Uiinterface).Select(a => (a.RoleId, a.UiInterface.Msg)).ToList();

    private static List<string> RelayedTexts(Client.Tests.DungeonLink.NetClientUnderTest link) => Relayed(link).ConvertAll(r => r.Text);

    private static LHero DeadMate(DungeonRoom room) => Mate(room, dead: true);

    // The mate's hero in this client's room, registered under its role; the room's own hero list stays the local one.
    private static LHero Mate(DungeonRoom room, bool dead)
    {
        var go = room.Forward!.CreateLGameObject("Hero:mate");
        // The three components are added as one group between Begin and End, and Life is loaded
        // only after the group is closed.
        LGameObject.BeginAddComponents();
        var life = go.AddComponent<LLife>();
        go.AddComponent<LMovement>();
        var hero = go.AddComponent<LHero>();
        LGameObject.EndAddComponents();
        life.Load(new SLife { Hp = 100 }, Fraction.One, Fraction.One);
        // The role is set on the hero and on its storage and is also the key for AddHero; the
        // three must agree.
        hero.HeroRoleId = MateRole;
        hero.Storage = new SHero { HeroRoleId = MateRole };
        room.GameDL!.AddHero(MateRole, go.GetInstanceID());
        if (dead)
        {
            // Comes after Load, so that the hero has its 100 Hp record before it dies.
            life.Die();
        }

        return hero;
    }

    /// <summary>A booted world with the two room records and their scene, the run, and the link's events routed to it as the game states route them.</summary>
    private sealed class TeamRun : IDisposable
    {
        /// <summary>
        /// Turns a run that never ends into a failed assert naming the state it is stuck in,
        /// instead of a hanging test.
        /// </summary>
        private const int TickBound = 20_000;

        private readonly RoomScenes _scenes = new();
        /// <summary>
        /// Field initializers run before the constructor body, so this holds the router that was in
        /// place before the body replaces it; Dispose puts it back.
        /// </summary>
        private readonly IGameEvents? _previousEvents = ShellAccess.GameEvents;

        public TeamRun(SampleBundles bundles)
        {
            Scripts = new DungeonScripts(bundles);
            Scripts.Run(TwoRoomRunTests.Records);
            SurpriseSettingManager.Instance.Init();
            DungeonManager.Instance.Init();
            LocalPlayer.me.RoleId = LocalRole;
            LocalPlayer.me.RoleName = "me";
            // The one record used for both rooms, which is why MP adds up across them. It starts
            // at 20, the base of the expected 50 and 80.
            Record = new SHero
            {
                HeroName = "me",
                HeroRoleId = LocalRole,
                Life = new SLife { Hp = 100, Mp = 20 },
                Movement = new SMovement { Speed = FScalar.FromInt32(3) },
            };
            DungeonLink = new DungeonLinkFixture(Scripts.Scripts.Host);
            GameWorldClient.Notifications = new DungeonLinkNotifications();
            ShellAccess.GameEvents = new ToTheRun();
            // A fixed clock value keeps the run independent of the real time; Dispose removes the
            // source again.
            WallClock.SetSource(() => 20261227);
            Scripts.DL.CurrentDungeonId = -1;
            GameDLEntry.StartGame(7);
            Assert.True(Dungeon.Init(TwoRoomRunTests.Setting()));
            Dungeon.AllHeroes.Add(Record.HeroName, Record);
            // Drive loops for as long as this is set, so it has to be assigned before Drive is
            // called, or no tick would run.
            Scripts.DL.CurrentDungeon = Dungeon;
        }

        public DungeonScripts Scripts { get; }

        public DungeonLinkFixture DungeonLink { get; }

        public TeamDungeon Dungeon { get; } = new();

        public SHero Record { get; }

        /// <summary>The ticks until the host has dropped the run: the states entered between rooms and the rooms played, in order.</summary>
        /// <param name="roomStarted">Runs once a room starts playing, after the local hero was placed.</param>
        /// <param name="beforeTick">Runs in every played tick after the pump, before the frame; <paramref name="afterTick"/> after it.</param>
        public (List<string> States, List<string> Rooms) Drive(
            Action pump, Action<DungeonRoom>? roomStarted = null, Action<DungeonRoom>? beforeTick = null, Action<DungeonRoom>? afterTick = null)
        {
            var host = Scripts.DL;
            var states = new List<string>();
            var played = new List<string>();
            // True while one room is being played. Its change from false marks a room's first
            // tick, when the one-time setup below is done.
            bool inLockstep = false;
            Dungeon.Play();
            for (int tick = 0; host.CurrentDungeon is not null; tick++)
            {
                Assert.True(tick < TickBound, $"the run should end within {TickBound} ticks; it stands in {Dungeon.Fsm!.CurrentState?.Name}");
                // Sampled once per tick before the pump, and added only when it differs from the
                // last entry, so a state lasting many ticks appears once and one passed within a
                // single tick is not seen.
                if (Dungeon.Fsm!.CurrentState?.Name is { } name && (states.Count == 0 || states[^1] != name))
                {
                    states.Add(name);
                }

                pump();
                var room = Dungeon.CurrentRoom;
                // Playing is not enough: the state machine must also stand in this room's own
                // state before frames are ticked.
                if (room is { IsPlaying: true } && Dungeon.Fsm.CurrentState == room.RoomFSMState)
                {
                    if (!inLockstep)
                    {
                        inLockstep = true;
                        // Frame numbering restarts with each room, before its hero is placed and
                        // its first tick runs.
                        host.LocalFrameIndex = 0;
                        played.Add(room.Name);
                        // Must precede roomStarted, whose hook may read the room's PlayerHero.
                        TwoRoomRunTests.LocalHero(room, Record);
                        roomStarted?.Invoke(room);
                    }

                    beforeTick?.Invoke(room);
                    host.LockstepTick();
                    afterTick?.Invoke(room);
                    if (room.FrameCounter == FramesPerRoom)
                    {
                        TwoRoomRunTests.LeaveRoom(Dungeon, room);
                    }

                    // A played tick skips OnGameUpdate below, which drives only the ticks between
                    // rooms.
                    continue;
                }

                inLockstep = false;
                Dungeon.OnGameUpdate();
                // The load state has flagged the room as loaded but its Forward is still null, so
                // the scene work is run here until it exists; the hooks create their heroes
                // through it.
                if (Dungeon.Blackboard.IsRoomLoaded && Dungeon.Fsm.CurrentState?.Name == RunDungeon.LoadRoomFSMStateName && Dungeon.CurrentRoom is { Forward: null } loading)
                {
                    _scenes.RunUntil(() => loading.Forward is not null);
                }
            }

            return (states, played);
        }

        public void Dispose()
        {
            // A test can end with the link still open, for instance after a failed assert. It is
            // closed first, while the router and notifications are still in place.
            if (GameWorldClient.Instance.Status != ConnectionStatus.Disconnected)
            {
                GameWorldClient.Instance.Close();
            }

            ShellAccess.GameEvents = _previousEvents;
            GameWorldClient.Notifications = null;
            DungeonLink.Dispose();
            WallClock.SetSource(null);
            Record.Dispose();
            Scripts.DL.CurrentDungeon = null;
            Scripts.DL.ClearDungeonServer();
            LockStepManager.Reset();
            SurpriseSettingManager.Instance.ClearCache();
            LocalPlayer.me.RoleId = 0;
            LocalPlayer.me.RoleName = string.Empty;
            _scenes.Dispose();
            // Last, because the lines above still reach the host through Scripts.DL.
            Scripts.Dispose();
        }
    }

    // The link's events reach the run as the game states pass them on: the others' frames join the local frame.
    private sealed class ToTheRun : IGameEvents
    {
        public void OnGameEvent(GameStateEvent gameEvent, GameStateEventArgs? args)
        {
            if (gameEvent == GameStateEvent.GameWorldFrame)
            {
                // A frame event without a packet is dropped rather than passed on to the run. A
                // merged one puts the mate's click into the local frame, where the revive test
                // waits for it.
                if (args is GameWorldFrameEventArgs { Frame: { } packet })
                {
                    GameClientDL.Instance.MergeServerFrames(packet);
                }

                return;
            }

            // Both null checks matter: events can arrive when there is no client instance or when
            // the run has already been dropped, and are then ignored.
            GameClientDL.InstanceOrNone?.CurrentDungeon?.OnGameEvent(gameEvent, args);
        }
    }
}
