/*
 * Runs the client's connect, sign-in, attach, ping and reconnect paths end to end and judges them
 * by raised events, server-side counters and log lines. Each test starts a Road, which brings up
 * both servers and a ConnectionWorld wired to them; SignIn opens the gateway link, and choosing a
 * role leads on to the game server. The client moves forward when PumpUntil pumps it, so a test
 * starts an action, pumps until its effect shows, then asserts. Jumps of World.Now bring ping
 * deadlines due without waiting for them. The server list, message listeners and game states are
 * process-wide, so each Road must be disposed before another test builds one.
 */
using System.Globalization;
using Client.Core.Session;
using Client.Core.Table;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Net.Wire;
using Client.Shell.LoginRoad;
using Engine.Diagnostics;
using LocalServer.Roles;
using LocalServer.Wire;
using Transport = Client.Tests.Net.Wire.LoopbackWireTests.Transport;

namespace Client.Tests.Net.Connection;

/// <summary>
/// The sign-in road against the loopback gateway and game server over real 127.0.0.1 sockets, TCP and WebSocket: the
/// agent is pumped tick by tick on its own clock while the sockets run on the wall clock, every wait bounded by both.
/// </summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class LoopbackRoadTests
{
    /// <summary>
    /// Doubles as the text ContainsSecret searches the log for, so it has to be distinctive enough
    /// not to turn up in an ordinary line.
    /// </summary>
    private const string Token = "tok-SECRET-1";
    private const string SdkExtra = "extra-SECRET-2";
    /// <summary>
    /// Wall-clock bound handed to Bounded.Until for each single wait, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.WebSocket)]
    public async Task The_whole_road_reaches_the_attach_end_with_pings_and_script_calls_both_ways(Transport transport)
    {
        await using var road = await Road.StartAsync(transport);
        road.SignInAndAttach();

        // The whole list is compared, so an extra, missing or reordered event fails. Nothing
        // clears Events before this point, so it covers the road from the first connect.
        Assert.Equal(
            [GameStateEvent.SessionServerConnected, GameStateEvent.GameServerConnected, GameStateEvent.SyncPlayerEnd, GameStateEvent.GameSeverAttachEnd],
            road.World.Events);
        Assert.Equal(1, road.GameServer.Attaches);
        // The attach-end event is raised on the client, while these counters rise on the server,
        // so more ticks are needed before they can be asserted.
        road.PumpUntil(() => road.GameServer.AttachEndAnswers == 1 && road.GameServer.PingReplies >= 1, "the attach-end answer and a ping reply");
        Assert.Equal(1, road.GameServer.SyncEndAnswers);
        Assert.True(road.Gateway.ClientPings >= 1);

        // One jump just past the interval makes the next ping due at once; a tick moves the clock
        // by only 1/18 s.
        road.World.Now += NetPing.GameServerPingInterval + 0.1f;
        road.PumpUntil(() => road.GameServer.ClientPings >= 1 && road.World.Pinger.IsGameServerPingAnswered, "the game server's ping reply");

        // The server's record below holds 1, 2, 3 alone: the id byte and the two bytes after it
        // are not part of the recorded call.
        byte[] call = [(byte)C2SProto.c2s_scriptcall, 5, 0, 1, 2, 3];
        Assert.True(road.World.Agent.Send(call.AsSpan()));
        road.PumpUntil(() => road.GameServer.ScriptCalls.Count == 1, "the client's script call");
        Assert.Equal([1, 2, 3], road.GameServer.ScriptCalls[0]);
        road.GameServer.SendScriptCall([9]);
        // The client's receipt of the call is seen through its log: an error entry containing
        // OnServerCall is the sign that it was dispatched.
        road.PumpUntil(() => road.World.Log.Contains(LogLevel.Error, "OnServerCall"), "the server's script call");

        Assert.Equal(PwNetAgent.ConnectionState.GameServer, road.World.Agent.NetConnectionState);
        // Checked last, so that the log of the full exchange is searched, including the lines
        // written while the ticket was in use.
        Assert.DoesNotContain(road.World.Log.Entries, e => ContainsSecret(e.Message, road.Ticket));
    }

    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.WebSocket)]
    public async Task The_second_account_signs_in_to_its_own_one_role_which_the_game_server_syncs(Transport transport)
    {
        // SignIn sends Token and SdkExtra in every test. Giving them to the second account, and
        // other values to the first, is what makes this sign-in resolve to the second one.
        var script = new GatewayScript
        {
            Account = new Engine.Platform.AppModule.DevelopmentAccount("dev01", "other-token", "dev"),
            SecondAccount = new Engine.Platform.AppModule.DevelopmentAccount(Token, SdkExtra, "dev"),
        };
        await using var road = await Road.StartAsync(transport, script);

        road.SignInAndAttach();

        var role = Assert.Single(road.World.Client.Login.RolesList);
        Assert.Equal((GameServerRole.SecondRoleId, GameServerRole.SecondRoleName), (role.RoleId, role.roleName));
        Assert.Equal(GameServerRole.SecondRoleId, Client.Player.Player.me.RoleId);
    }

    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.WebSocket)]
    public async Task A_shutdown_inside_a_frame_drops_the_rest_and_the_client_reconnects_with_the_same_ticket(Transport transport)
    {
        await using var road = await Road.StartAsync(transport);
        road.SignInAndAttach();
        road.PumpUntil(() => road.GameServer.PingReplies >= 1, "the first ping reply");
        // Installed only after the first attach, so the first GameServerConnected does not report
        // a reconnect success. The handler runs while the agent is still inside the call that
        // raised the event, so Reconnect is started from within the disconnect itself.
        road.World.State.OnEvent = gameEvent =>
        {
            if (gameEvent == GameStateEvent.GameServerDisconnected)
            {
                road.World.Reconnect.Reconnect(false);
            }
            else if (gameEvent == GameStateEvent.GameServerConnected)
            {
                road.World.Reconnect.ReconnectSuccess();
            }
        };
        // Without this the attach-end event of the first attach would already satisfy half of the
        // wait below, and Events[0] would not be the disconnect.
        road.World.Events.Clear();

        road.GameServer.Shutdown(0);
        // Attaches also counts the first attach, so 2 means exactly one more since the shutdown.
        road.PumpUntil(() => road.GameServer.Attaches == 2 && road.World.Events.Contains(GameStateEvent.GameSeverAttachEnd), "the reconnect");

        Assert.Equal(GameStateEvent.GameServerDisconnected, road.World.Events[0]);
        Assert.Contains(GameStateEvent.GameServerConnected, road.World.Events);
        // A delivered script call leaves an OnServerCall entry, as the first test relies on. Its
        // absence shows that nothing of that kind behind the shutdown was dispatched.
        Assert.DoesNotContain(road.World.Log.Entries, e => e.Message.Contains("OnServerCall", StringComparison.Ordinal));
        Assert.False(road.World.Reconnect.IsReconnecting);
        Assert.DoesNotContain(road.World.Log.Entries, e => ContainsSecret(e.Message, road.Ticket));
    }

    /// <summary>
    /// Each row pairs a fault with a fragment of the log line it must cause. A null fragment means
    /// the fault has no line to wait for, so three ping replies serve as proof that the link
    /// outlived it.
    /// </summary>
    [Theory]
    [InlineData(GameServerFault.EmptyBody, "Invalid gameserver packet.")]
    [InlineData(GameServerFault.SizeZero, "Invalid protocol size")]
    [InlineData(GameServerFault.SizeOne, "Invalid protocol size")]
    [InlineData(GameServerFault.SizePastBody, "Invalid protocol size")]
    [InlineData(GameServerFault.IdsOutOfRange, "Invalid gameserver protocol")]
    [InlineData(GameServerFault.StrayBytes, "VariableLengthPwProtocol gameserver protocol")]
    [InlineData(GameServerFault.UndecodablePayload, "PlayerTaskData")]
    [InlineData(GameServerFault.SkippedIds, null)]
    public async Task A_spoiled_game_server_body_is_logged_and_the_link_stays(GameServerFault fault, string? logged)
    {
        await using var road = await Road.StartAsync(Transport.Tcp, gameServerFault: fault);
        road.SignInAndAttach();

        road.PumpUntil(() => logged is null ? road.GameServer.PingReplies >= 3 : road.World.Log.Entries.Any(e => e.Message.Contains(logged, StringComparison.Ordinal)), "the fault's mark");

        // The mark alone only shows the body was noticed; this shows that the link was not dropped
        // for it.
        Assert.Equal(PwNetAgent.ConnectionState.GameServer, road.World.Agent.NetConnectionState);
    }

    [Fact]
    public async Task A_game_server_that_never_answers_pings_is_given_up()
    {
        await using var road = await Road.StartAsync(Transport.Tcp, gameServerFault: GameServerFault.NeverAnswersPings);
        road.SignInAndAttach();
        road.World.Events.Clear();

        // Two separate jumps are needed. The first makes a ping due, and the wait confirms that it
        // reached the server; only then does the second move the clock by the whole timeout, with
        // that ping still unanswered.
        road.World.Now += NetPing.GameServerPingInterval + 0.1f;
        road.PumpUntil(() => road.GameServer.ClientPings >= 1, "the client's ping");
        road.World.Now += NetPing.GameServerPingTimeout;
        road.PumpUntil(() => road.World.Events.Count > 0, "giving up");

        Assert.Equal([GameStateEvent.GameServerDisconnected], road.World.Events);
        Assert.True(road.World.Log.Contains(LogLevel.Warning, "No ping response from gameserver."));
    }

    public static TheoryData<string, GatewayScript, GameStateEvent> GatewayRefusals => new()
    {
        { "sign-in refused", new GatewayScript { LoginResult = LoginResult.ProtocolVersionMismatch }, GameStateEvent.ReconnectFailed },
        { "game server not ready", new GatewayScript { LoginServerResult = 3 }, GameStateEvent.ReconnectFailed },
        { "game server off the list", new GatewayScript { GameServerAddress = 0x0100000Au }, GameStateEvent.ReconnectFailed },
        { "pings never answered", new GatewayScript { AnswersPings = false }, GameStateEvent.SessionServerDisconnected },
    };

    [Theory]
    [MemberData(nameof(GatewayRefusals))]
    public async Task A_gateway_refusal_ends_in_its_event_never_a_hang(string what, GatewayScript script, GameStateEvent ending)
    {
        await using var road = await Road.StartAsync(Transport.Tcp, script);

        road.SignIn();
        // Stops at whichever comes first. A refused sign-in can end here, while refusals that need
        // a chosen role get as far as the role list and go on in the block below.
        road.PumpUntil(() => road.World.Events.Contains(ending) || road.World.Client.Login.RoleListReceived, what);
        if (road.World.Client.Login.RoleListReceived && !road.World.Events.Contains(ending))
        {
            road.World.Client.Login.SelectRole(0);
            // Only the row ending in SessionServerDisconnected depends on time, so only it jumps
            // by the ping timeout; the others add 0 and wait for the gateway's answer.
            road.World.Now += ending == GameStateEvent.SessionServerDisconnected ? NetPing.SessionServerPingTimeout : 0;
            road.PumpUntil(() => road.World.Events.Contains(ending), what);
        }

        // The ending must be the last event, not merely present, so nothing may follow the
        // refusal. The zero attaches below show that the client never got through to the game
        // server.
        Assert.Equal(ending, road.World.Events[^1]);
        Assert.Equal(0, road.GameServer.Attaches);
    }

    [Fact]
    public async Task Gateway_ids_35_and_41_and_a_failed_role_creation_are_logged_and_the_road_goes_on()
    {
        var script = new GatewayScript
        {
            ExtraBodies = [[35, 1, 2], [41]],
            CreateRoleFailure = CreateRoleFailReason.FAIL_REASON_NAME_EXIST,
        };
        await using var road = await Road.StartAsync(Transport.Tcp, script);
        road.SignIn();
        road.PumpUntil(() => road.World.Client.Login.RoleListReceived, "the role list");

        road.World.Client.Login.OnCreateRole("taken", 1, 2, 3, 0, 0, "code");
        // Both marks are awaited together because they arrive by different ways: the queue line
        // through the log, the tip through the messenger listener that fills Tips.
        road.PumpUntil(() => road.World.Log.Contains(LogLevel.Info, "TargetGameServerId 1, QueueSize 1") && road.Tips.Contains(StringsMgr.GetString("G_STR_PLAYERNAME_EXIST")), "the creation's tip");

        Assert.True(road.World.Log.Contains(LogLevel.Error, "Handle gateway protocol 41 failed."));
        // The two ids must be treated differently: 41 is reported as a failed protocol, while 35
        // must leave no line naming it that way.
        Assert.DoesNotContain(road.World.Log.Entries, e => e.Message.Contains("protocol 35", StringComparison.Ordinal));
        Assert.Equal(PwNetAgent.ConnectionState.Gateway, road.World.Agent.NetConnectionState);
    }

    [Theory]
    [InlineData(KeyExchangeFault.ShortRecord)]
    [InlineData(KeyExchangeFault.WrongMode)]
    public async Task A_spoiled_key_exchange_fails_the_connect(KeyExchangeFault fault)
    {
        await using var road = await Road.StartAsync(Transport.Tcp, gatewayFaults: new FaultPlan { KeyExchange = fault });

        road.SignIn();
        // Waits for any event rather than the expected one, so a wrong ending fails at the
        // comparison below and shows what was raised, instead of timing out.
        road.PumpUntil(() => road.World.Events.Count > 0, "the failed connect");

        Assert.Equal([GameStateEvent.ConnectSessionServerFailed], road.World.Events);
        Assert.Equal(PwNetAgent.ConnectionState.Idle, road.World.Agent.NetConnectionState);
    }

    [Fact]
    public async Task A_close_during_the_connect_ends_the_wait()
    {
        await using var road = await Road.StartAsync(Transport.Tcp, gatewayFaults: new FaultPlan { CloseMidFrameAfter = -1 });

        road.SignIn();
        road.PumpUntil(() => road.World.Events.Count > 0, "the end of the wait");

        // Either event is accepted as the first one, since the test is about the wait ending; the
        // agent must be back to Idle in both cases.
        Assert.Contains(road.World.Events[0], new[] { GameStateEvent.ConnectSessionServerFailed, GameStateEvent.SessionServerDisconnected });
        Assert.Equal(PwNetAgent.ConnectionState.Idle, road.World.Agent.NetConnectionState);
    }

    /// <summary>
    /// Looks for the ticket by its Data1 part in two spellings: 255 is sought as "255" and as
    /// "000000FF", the latter in either letter case. Before a ticket exists only the token and the
    /// extra are sought.
    /// </summary>
    private static bool ContainsSecret(string line, PwGuid? ticket) =>
        line.Contains(Token, StringComparison.Ordinal) || line.Contains(SdkExtra, StringComparison.Ordinal)
        || (ticket is not null && (line.Contains(ticket.Data1.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            || line.Contains(ticket.Data1.ToString("X8", CultureInfo.InvariantCulture), StringComparison.OrdinalIgnoreCase)));

    /// <summary>The two loopback peers and the client world that talks to them.</summary>
    internal sealed class Road : IAsyncDisposable
    {
        private readonly Transport _transport;
        /// <summary>
        /// Kept in a field so that DisposeAsync removes the same listener the constructor added;
        /// one left behind would go on adding tips to a finished test's list.
        /// </summary>
        private readonly Client.Core.Messenger.Callback<string> _onTip;

        private Road(Transport transport, LoopbackServer gatewayServer, LoopbackServer gameServerServer, GatewayRole gateway, GameServerRole gameServer)
        {
            _transport = transport;
            GatewayServer = gatewayServer;
            GameServerServer = gameServerServer;
            Gateway = gateway;
            GameServer = gameServer;
            // A real transport replaces the world's scripted one, so World.Transport plays no part
            // here. The gateway handler's Transport on the next line must name the same kind.
            World = new ConnectionWorld(transport: transport == Transport.Tcp ? new PwNetClient(NetClient.BufferSize) : new PwWebSocketNetClient());
            World.Gateway.Transport = transport == Transport.Tcp ? NetClientType.Default : NetClientType.WebSocket;
            _onTip = Tips.Add;
            // The list is reached through a static Instance, so it is reset before being seeded
            // with this run's gateway ports, and again on disposal.
            ServerLstMgr.Reset();
            ServerLstMgr.Instance.SetServerLst(ServerListRole.Seed(gatewayServer.TcpPort, gatewayServer.WebSocketPort).ToJsonString());
            Client.Core.Messenger.Messenger<string>.AddListener(Client.Core.Messenger.MessengerKeyDefine.Key_PushScreenTips, _onTip);
        }

        public LoopbackServer GatewayServer { get; }

        public LoopbackServer GameServerServer { get; }

        public GatewayRole Gateway { get; }

        public GameServerRole GameServer { get; }

        public ConnectionWorld World { get; }

        public List<string> Tips { get; } = [];

        /// <summary>
        /// Read from the agent at each use, so it is null until a ticket has been set and
        /// afterwards gives the current one.
        /// </summary>
        public PwGuid? Ticket => World.Agent.GameServerToken;

        /// <summary>
        /// Completes synchronously despite its Task. Both roles share one TicketBook, which ties
        /// the gateway's tickets to the game server, and the game server is started first because
        /// the gateway has to tell clients its ports. Reading WireTestSupport.Constants also
        /// installs the cipher constants for the client side.
        /// </summary>
        public static Task<Road> StartAsync(Transport transport, GatewayScript? script = null, GameServerFault gameServerFault = GameServerFault.None, FaultPlan? gatewayFaults = null)
        {
            var tickets = new TicketBook();
            var gameServer = new GameServerRole(tickets, gameServerFault);
            var gameServerServer = LoopbackServer.Start(new LoopbackServerOptions { Constants = WireTestSupport.Constants, HandlerFactory = gameServer.CreateHandler });
            // The ports are read when the gateway calls the function, which suits either transport
            // because both are handed over.
            var gateway = new GatewayRole(script ?? new GatewayScript(), tickets, () => (gameServerServer.TcpPort, gameServerServer.WebSocketPort));
            var gatewayServer = LoopbackServer.Start(new LoopbackServerOptions
            {
                Constants = WireTestSupport.Constants,
                HandlerFactory = gateway.CreateHandler,
                Faults = gatewayFaults ?? FaultPlan.None,
            });
            return Task.FromResult(new Road(transport, gatewayServer, gameServerServer, gateway, gameServer));
        }

        /// <summary>
        /// Sets the credentials before connecting and returns without waiting; the caller has to
        /// pump for anything further to happen.
        /// </summary>
        public void SignIn()
        {
            World.Agent.Token = Token;
            World.Agent.SDKExtra = SdkExtra;
            World.Agent.SdkId = "ZeDev";
            World.Agent.ConnectGateway(LoopbackServer.Host, _transport == Transport.Tcp ? GatewayServer.TcpPort : GatewayServer.WebSocketPort);
        }

        public void SignInAndAttach()
        {
            SignIn();
            // SelectRole takes an index into the role list, so the list must have arrived before 0
            // can name a role.
            PumpUntil(() => World.Client.Login.RoleListReceived, "the role list");
            World.Client.Login.SelectRole(0);
            PumpUntil(() => World.Events.Contains(GameStateEvent.GameSeverAttachEnd), "the attach end");
        }

        /// <summary>Pumps a logic tick at a time, giving the sockets a moment between ticks; bounded by ticks and time.</summary>
        public void PumpUntil(Func<bool> condition, string what) => Bounded.Until(condition, () =>
        {
            World.Pump();
            // World.Pump updates only the agent, so the reconnect manager is driven by hand here.
            // The check comes after the pump, so a reconnect started by an event in this tick gets
            // its first update in the same tick.
            if (World.Reconnect.IsReconnecting)
            {
                World.Reconnect.GameUpdate();
            }
        }, what, Limit);

        public async ValueTask DisposeAsync()
        {
            // The client side is taken down first, while both servers still run. The gateway then
            // goes before the game server, whose ports its role reads.
            Client.Core.Messenger.Messenger<string>.RemoveListener(Client.Core.Messenger.MessengerKeyDefine.Key_PushScreenTips, _onTip);
            World.Agent.Close();
            World.Dispose();
            ServerLstMgr.Reset();
            await GatewayServer.DisposeAsync();
            await GameServerServer.DisposeAsync();
        }
    }
}
