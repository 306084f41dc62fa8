/*
 * Drives PwNetAgent through its connection states without a socket. ConnectionWorld holds the
 * agent together with a scripted transport, a hand-moved clock, a log and a list of raised events,
 * and nothing proceeds until a test pumps it. A usual test starts a connect, scripts how the
 * transport answers, pumps, and then compares events, sent bodies and the agent's state. UpGateway
 * and UpGameServer are the short way to a live link, while Connect leaves the attempt pending.
 * Times are read from the world's clock, so the time-outs are exact to a tick.
 */
using Client.Core.Session;
using Client.Net.Connection;
using Client.Net.Messages;
using Engine.Diagnostics;
using Engine.Platform;

namespace Client.Tests.Net.Connection;

/// <summary>The connection service's state machine, keep-alive and watchdogs, on a scripted transport and clock.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class PwNetAgentTests : IDisposable
{
    private const byte GatewayPing = (byte)C2BProto.C2B_ClientPing;
    private const byte GameServerPing = (byte)C2SProto.c2s_clientping;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no clock, event or sent body
    /// carries over from one case to the next.
    /// </summary>
    private readonly ConnectionWorld _world = new();

    /// <summary>
    /// After a test that called Restart this is the second Dispose of the same world, so
    /// ConnectionWorld has to tolerate being disposed twice.
    /// </summary>
    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(PwNetAgent.ConnectionState.Idle)]
    [InlineData(PwNetAgent.ConnectionState.WaitGateway)]
    [InlineData(PwNetAgent.ConnectionState.WaitGameServer)]
    public void A_send_without_a_link_is_refused_and_reaches_no_wire(PwNetAgent.ConnectionState state)
    {
        // Idle needs no step. The other two states are reached by starting a connect and never
        // scripting its end, which leaves the agent waiting.
        if (state == PwNetAgent.ConnectionState.WaitGateway)
        {
            _world.Agent.ConnectGateway("127.0.0.1", 1);
        }
        else if (state == PwNetAgent.ConnectionState.WaitGameServer)
        {
            _world.Agent.ConnectGameServer("127.0.0.1", 1);
        }

        Assert.False(_world.Agent.Send(new C2SClientPing()));
        Assert.Equal(state, _world.Agent.NetConnectionState);
        Assert.Empty(_world.Transport.Sent);
    }

    [Fact]
    public void Connecting_the_gateway_while_the_game_server_is_up_ends_that_link_without_an_event()
    {
        _world.UpGameServer();
        // The count is taken once the link is up, so the later comparison sees just the close
        // caused by the gateway connect.
        var closes = _world.Transport.Closes;

        _world.Agent.ConnectGateway("127.0.0.1", 9000);

        Assert.Equal(PwNetAgent.ConnectionState.WaitGateway, _world.Agent.NetConnectionState);
        Assert.Equal(closes + 1, _world.Transport.Closes);
        // The replaced link goes down silently: a GameServerDisconnected here would tell the game
        // of a loss that it asked for itself.
        Assert.Empty(_world.Events);
    }

    [Fact]
    public void A_second_game_server_connect_is_refused_and_the_first_goes_on()
    {
        _world.Agent.ConnectGameServer("127.0.0.1", 9001);
        _world.Agent.ConnectGameServer("127.0.0.1", 9002);

        // The refusal is a log line, not an exception, and the transport sees one connect, so the
        // first attempt is neither replaced nor repeated.
        Assert.True(_world.Log.Contains(LogLevel.Error, "Invalid connection state."));
        Assert.Single(_world.Transport.Connects);
        Assert.Equal(PwNetAgent.ConnectionState.WaitGameServer, _world.Agent.NetConnectionState);
    }

    [Fact]
    public void A_gateway_that_never_answers_is_pinged_every_three_seconds_and_given_up_after_eight()
    {
        _world.UpGateway();
        // The link came up one tick before the clock's present reading, and the time-out is
        // measured from that moment.
        var connectEnd = _world.Now - ConnectionWorld.Tick;

        var ticks = _world.PumpUntil(() => _world.Events.Count > 0, 200);

        Assert.Equal([GameStateEvent.SessionServerDisconnected], _world.Events);
        Assert.True(_world.Now - connectEnd > NetPing.SessionServerPingTimeout);
        // Together with the line above this pins the event to a single tick: the elapsed time has
        // passed the time-out, but one tick earlier it had not. The 1e-3 absorbs rounding in the
        // summed float clock.
        Assert.True(_world.Now - ConnectionWorld.Tick - connectEnd <= NetPing.SessionServerPingTimeout + 1e-3f);
        // Pings fall due at about three and six seconds. A third would be due at nine, after the
        // link is given up at eight.
        Assert.Equal(2, _world.SentWithId(GatewayPing));
        Assert.True(_world.Log.Contains(LogLevel.Warning, "No ping response from session server."));
        Assert.Equal(PwNetAgent.ConnectionState.Idle, _world.Agent.NetConnectionState);
        // Eight seconds at about eighteen ticks a second are 144 ticks; the range leaves a few
        // ticks for rounding.
        Assert.InRange(ticks, 140, 146);
    }

    [Fact]
    public void A_game_server_that_answers_is_pinged_every_three_seconds_and_one_tick_at_most()
    {
        _world.UpGameServer();
        var pingTimes = new List<float>();
        // About thirty seconds of play, at eighteen ticks a second.
        for (var i = 0; i < 18 * 30; i++)
        {
            // Comparing the count before and after one pump tells in which tick a ping went out.
            var before = _world.SentWithId(GameServerPing);
            _world.Pump();
            if (_world.SentWithId(GameServerPing) > before)
            {
                pingTimes.Add(_world.Now);
                // The scripted answer is an id and a 16-bit size of 2, which counts only itself.
                // Without it the watchdog would end the link and the run would stop short.
                _world.Transport.Receives([(byte)S2CProto.s2c_replyclientping, 2, 0]);
            }
        }

        Assert.Empty(_world.Events);
        // A gap of 54 ticks gives ten pings in 540 ticks, while a gap of 55 gives nine, so both
        // counts are right.
        Assert.InRange(pingTimes.Count, 9, 10);
        Assert.All(pingTimes.Zip(pingTimes.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 3f, 3f + (2 * ConnectionWorld.Tick)));
    }

    [Fact]
    public void A_resume_pings_the_game_server_at_once_and_a_second_without_reply_ends_the_link()
    {
        _world.UpGameServer();

        _world.Agent.OnPlatformResume();

        // No pump lies between the resume and this check, so the ping is sent inside
        // OnPlatformResume and does not wait for the three-second interval.
        Assert.Equal(1, _world.SentWithId(GameServerPing));
        var resumed = _world.Now;
        _world.PumpUntil(() => _world.Events.Count > 0, 30);
        Assert.Equal([GameStateEvent.GameServerDisconnected], _world.Events);
        // After a resume the wait for a reply is one second, far shorter than the eight seconds of
        // the ordinary gateway time-out.
        Assert.InRange(_world.Now - resumed, 1f, 1f + ConnectionWorld.Tick + 1e-3f);
        Assert.True(_world.Log.Contains(LogLevel.Info, "application pause:False"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_change_of_reachability_ends_the_link_within_two_seconds_and_a_tick(bool gateway)
    {
        if (gateway)
        {
            _world.UpGateway();
        }
        else
        {
            _world.UpGameServer();
        }

        // The link runs for a while on the first reachability, so that the change does not
        // coincide with the connect.
        _world.Pump(0.5f);
        _world.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        var changed = _world.Now;

        _world.PumpUntil(() => _world.Events.Count > 0, 60);

        Assert.Equal([gateway ? GameStateEvent.SessionServerDisconnected : GameStateEvent.GameServerDisconnected], _world.Events);
        // Only the latest moment is fixed. The event may come sooner, depending on where the
        // change falls between two checks.
        Assert.True(_world.Now - changed <= 2f + ConnectionWorld.Tick + 1e-3f);
        Assert.True(_world.Log.Contains(LogLevel.Warning, "Network reachability changed."));
    }

    [Fact]
    public void A_body_while_waiting_is_dropped_without_a_log()
    {
        _world.Agent.ConnectGameServer("127.0.0.1", 9001);
        // Counted after the connect, so that lines logged by connecting do not matter.
        var lines = _world.Log.Entries.Count;

        // The body goes straight to the agent, past the transport. A server ping suits the test
        // because an answer to it would show up in Sent.
        _world.Agent.OnNetDataReceived([(byte)S2CProto.s2c_serverping, 2, 0]);

        Assert.Equal(lines, _world.Log.Entries.Count);
        Assert.Empty(_world.Transport.Sent);
    }

    [Fact]
    public void An_empty_game_server_body_is_logged_and_the_link_stays()
    {
        _world.UpGameServer();
        // An empty body has not even an id byte to dispatch on. It is reported as an error, yet
        // one bad body does not cost the player the link.
        _world.Transport.Receives([]);

        _world.Pump();

        Assert.True(_world.Log.Contains(LogLevel.Error, "Invalid gameserver packet."));
        Assert.Equal(PwNetAgent.ConnectionState.GameServer, _world.Agent.NetConnectionState);
    }

    [Fact]
    public void The_connected_events_come_after_the_messages_of_the_connect_are_queued()
    {
        var sentAtEvent = new List<byte[]>();
        // The callback copies the first byte, the id, of each body sent so far at the moment the
        // event is raised. A later event replaces the list, so it shows the latest event's view.
        _world.State.OnEvent = _ => sentAtEvent = _world.Transport.Sent.Select(body => body[..1]).ToList();
        // The sign-in is built from these texts; with none of them set the connect fails, as a
        // later test shows.
        _world.Agent.Token = "user-1";
        _world.Agent.SDKExtra = "extra";
        _world.Agent.SdkId = "ZeDev";
        _world.Agent.ConnectGateway("127.0.0.1", 9000);
        _world.Transport.ConnectEnds(true);
        _world.Pump();

        Assert.Equal([GameStateEvent.SessionServerConnected], _world.Events);
        Assert.Equal([[(byte)C2BProto.C2B_PLAYER_LOGIN_INFO], [GatewayPing]], sentAtEvent);

        // Sent is cleared so that the second snapshot holds only the attach. Events is not, which
        // is why both connected events are expected below.
        _world.Transport.Sent.Clear();
        _world.Agent.GameServerToken = new PwGuid();
        _world.Agent.ConnectGameServer("127.0.0.1", 9001);
        _world.Transport.ConnectEnds(true);
        _world.Pump();

        Assert.Equal([GameStateEvent.SessionServerConnected, GameStateEvent.GameServerConnected], _world.Events);
        // On the game server the attach goes out alone, whereas the gateway's sign-in is followed
        // by a ping at once.
        Assert.Equal([[(byte)C2SProto.c2s_logiclogin]], sentAtEvent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_connect_that_throws_at_once_is_a_failed_connect(bool gateway)
    {
        // The transport throws this out of the connect call itself. The test never pumps, so the
        // agent must catch it and raise the failure event before returning.
        _world.Transport.ConnectFailure = new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.HostNotFound);

        Connect(gateway);

        Assert.Equal([gateway ? GameStateEvent.ConnectSessionServerFailed : GameStateEvent.ConnectGameServerFailed], _world.Events);
        Assert.Equal(PwNetAgent.ConnectionState.Idle, _world.Agent.NetConnectionState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_connect_that_never_ends_fails_after_the_keep_alive_time_out(bool gateway)
    {
        // The transport is never told how the connect ends, so only the agent's own clock can
        // finish it.
        Connect(gateway);
        var started = _world.Now;

        _world.PumpUntil(() => _world.Events.Count > 0, 200);

        Assert.Equal([gateway ? GameStateEvent.ConnectSessionServerFailed : GameStateEvent.ConnectGameServerFailed], _world.Events);
        Assert.InRange(_world.Now - started, 8f, 8f + ConnectionWorld.Tick + 1e-3f);
        Assert.Equal(PwNetAgent.ConnectionState.Idle, _world.Agent.NetConnectionState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_key_exchange_is_logged_and_fails_the_connect_at_once(bool gateway)
    {
        Connect(gateway);
        // This is thrown when the transport next runs, so a single pump has to log it, raise the
        // failure and return the agent to Idle.
        _world.Transport.RunFailure = new InvalidDataException("Accept security failed.");

        _world.Pump();

        Assert.True(_world.Log.Contains(LogLevel.Error, "Accept security failed."));
        Assert.Equal([gateway ? GameStateEvent.ConnectSessionServerFailed : GameStateEvent.ConnectGameServerFailed], _world.Events);
        Assert.Equal(PwNetAgent.ConnectionState.Idle, _world.Agent.NetConnectionState);
    }

    [Fact]
    public void An_attach_without_a_ticket_fails_the_connect_instead_of_reporting_it()
    {
        // GameServerToken is left unset. The transport connects, but without a ticket there is no
        // attach to send, so the game hears of a failure and never of a connected server.
        _world.Agent.ConnectGameServer("127.0.0.1", 9001);
        _world.Transport.ConnectEnds(true);

        _world.Pump();

        Assert.True(_world.Log.Contains(LogLevel.Error, "Invalid gameserver token."));
        Assert.Equal([GameStateEvent.ConnectGameServerFailed], _world.Events);
        Assert.Empty(_world.Transport.Sent);
        Assert.Equal(PwNetAgent.ConnectionState.Idle, _world.Agent.NetConnectionState);
    }

    [Fact]
    public void A_sign_in_that_cannot_be_encoded_closes_the_link_as_a_failed_connect()
    {
        // The sign-in texts are left unset, so encoding fails after the transport has connected
        // and before any byte is handed to it.
        _world.Agent.ConnectGateway("127.0.0.1", 9000);
        _world.Transport.ConnectEnds(true);

        _world.Pump();

        Assert.Equal([GameStateEvent.ConnectSessionServerFailed], _world.Events);
        Assert.Empty(_world.Transport.Sent);
        Assert.Equal(PwNetAgent.ConnectionState.Idle, _world.Agent.NetConnectionState);
    }

    [Fact]
    public void A_connect_at_clock_zero_is_no_unanswered_ping()
    {
        // With the clock at zero the connect's own time stamp is 0, a value that must not be taken
        // for a ping still waiting for its reply.
        using var world = Restart(start: 0f);
        world.Agent.GameServerToken = new PwGuid();
        world.Agent.ConnectGameServer("127.0.0.1", 9001);
        world.Transport.ConnectEnds(true);

        // Two seconds are longer than the one-second wait that follows a resume and shorter than
        // the three-second ping interval, so a correct agent neither drops the link nor pings.
        for (var i = 0; i < 18 * 2; i++)
        {
            world.Pump();
        }

        Assert.Equal([GameStateEvent.GameServerConnected], world.Events);
        Assert.Equal(0, world.SentWithId(GameServerPing));
        // The first ping is due near tick 54; 30 ticks on top of the 36 already run reach past it.
        world.PumpUntil(() => world.SentWithId(GameServerPing) == 1, 30);
    }

    private ConnectionWorld Restart(float start)
    {
        // The field's world is disposed before the new one is built, so two are never alive
        // together. The caller owns the returned world and must dispose it.
        _world.Dispose();
        return new ConnectionWorld(start);
    }

    /// <summary>
    /// Starts a connect and leaves it pending, so the caller scripts its end, its failure or its
    /// silence.
    /// </summary>
    private void Connect(bool gateway)
    {
        if (gateway)
        {
            _world.Agent.Token = "user-1";
            _world.Agent.ConnectGateway("127.0.0.1", 9000);
        }
        else
        {
            _world.Agent.ConnectGameServer("127.0.0.1", 9001);
        }
    }
}
