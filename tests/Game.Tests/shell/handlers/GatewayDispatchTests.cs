/*
 * Hands single messages to the gateway's handler table and checks the connects, tips, events and
 * log lines they cause. The constructor listens for screen tips and then brings the gateway link
 * up, so the transport's first connect is the gateway's own and a second one means that a game
 * server was accepted. HandOver builds the notice that names the game server, and the tests vary
 * its result, address, domains and SSL flag. A refusal shows as a tip together with
 * ReconnectFailed. The messenger is static, so Dispose takes the listener off again.
 */
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Core.Table;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Shell.Handlers;
using Client.Tests.Net;
using Client.Tests.Net.Connection;
using Engine.Diagnostics;

namespace Client.Tests.Shell.Handlers;

/// <summary>The gateway's handler table over a signed-in gateway link on the scripted transport.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class GatewayDispatchTests : IDisposable
{
    private readonly ConnectionWorld _world = new();
    private readonly List<string?> _tips = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that the constructor added.
    /// </summary>
    private readonly Callback<string> _onTip;

    public GatewayDispatchTests()
    {
        _onTip = _tips.Add;
        Messenger<string>.AddListener(MessengerKeyDefine.Key_PushScreenTips, _onTip);
        _world.UpGateway();
    }

    public void Dispose()
    {
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_PushScreenTips, _onTip);
        _world.Dispose();
    }

    private PwGatewayProtocolHandler Gateway => _world.Gateway;

    [Fact]
    public void Id_35_is_ignored_and_id_41_is_logged_as_an_invalid_protocol()
    {
        // Bringing the link up may have logged already, so only entries beyond this count are
        // judged.
        var lines = _world.Log.Entries.Count;
        Gateway.HandleProtocol([35, 0, 0]);
        Assert.Equal(lines, _world.Log.Entries.Count);

        Gateway.HandleProtocol([41]);

        var logged = _world.Log.Entries.Skip(lines).Select(e => e.Message).ToList();
        // An unknown id leaves two entries in this order, the failure and then its cause, and the
        // link stays up.
        Assert.Equal("Handle gateway protocol 41 failed.", logged[0]);
        Assert.Contains("Invalid gateway protocol 41", logged[1]);
        Assert.Equal(PwNetAgent.ConnectionState.Gateway, _world.Agent.NetConnectionState);
    }

    /// <summary>
    /// The default transport takes domain and port 7001, and ignores webSocketDomain. The web
    /// socket transport takes webSocketDomain and port 7002, but with a blank name it falls back to
    /// the address and port 7001. An empty domain means the address: 0x0A01A8C0 read from its low
    /// byte is 192.168.1.10.
    /// </summary>
    [Theory]
    [InlineData(NetClientType.Default, "", "", "192.168.1.10", 7001)]
    [InlineData(NetClientType.Default, "gs.example", "", "gs.example", 7001)]
    [InlineData(NetClientType.Default, "", "gs.example", "192.168.1.10", 7001)]
    [InlineData(NetClientType.WebSocket, "", " ", "192.168.1.10", 7001)]
    [InlineData(NetClientType.WebSocket, "", "gs.example", "gs.example", 7002)]
    public void A_successful_hand_over_closes_the_gateway_and_connects_the_named_game_server(
        NetClientType transport, string domain, string webSocketDomain, string host, int port)
    {
        Gateway.Transport = transport;

        Gateway.HandleProtocol(MessageBytes.Of(HandOver(domain: domain, webSocketDomain: webSocketDomain)));

        // The last connect is compared, because the first one in the list is the gateway's.
        Assert.Equal((host, port, false), _world.Transport.Connects[^1]);
        Assert.Equal(PwNetAgent.ConnectionState.WaitGameServer, _world.Agent.NetConnectionState);
        Assert.Equal(0xA1B2C3D4u, _world.Agent.GameServerToken!.Data1);
        // Closing the gateway during a hand-over is a planned step, so it must not be announced as
        // a disconnect or a failure.
        Assert.Empty(_world.Events);
    }

    /// <summary>
    /// Result 1 is the accepted one. Results 0 and 9 share the text for an unknown result.
    /// </summary>
    [Theory]
    [InlineData(0, "G_LOGIN_RESULT_UNKNOWN")]
    [InlineData(2, "G_LOGIN_RESULT_PLAYER_COUNT_LIMIT")]
    [InlineData(5, "G_LOGIN_RESULT_ROLE_IN_EXCHANGE")]
    [InlineData(9, "G_LOGIN_RESULT_UNKNOWN")]
    public void A_refused_hand_over_tips_its_text_and_fails_the_reconnect(int result, string text)
    {
        Gateway.HandleProtocol(MessageBytes.Of(HandOver(result)));

        Assert.Equal([StringsMgr.GetString(text)], _tips);
        Assert.Equal([GameStateEvent.ReconnectFailed], _world.Events);
        Assert.Equal(PwNetAgent.ConnectionState.Idle, _world.Agent.NetConnectionState);
        // Only the gateway's own connect is there, so no game server was tried.
        Assert.Single(_world.Transport.Connects);
    }

    [Theory]
    [InlineData("192.168.1.10", "", 0x0A01A8C0u, true)]
    [InlineData("192.168.1.0/24", "", 0x0A01A8C0u, true)]
    [InlineData("192.168.1.10", "", 0x0100007Fu, false)]
    [InlineData("0.0.0.0/0", "", 0u, false)]
    [InlineData("0.0.0.0/0", "", 0xFFFFFFFFu, false)]
    [InlineData("gs.example", "evil.example", 0u, false)]
    [InlineData("gs.example", "GS.example", 0u, true)]
    public void Only_a_trusted_game_server_is_connected(string trusted, string domain, uint ipAddr, bool connects)
    {
        // The list has to be in place before the notice arrives, since the check is part of
        // handling it.
        Gateway.Trusted = new TrustedHosts([trusted]);

        Gateway.HandleProtocol(MessageBytes.Of(HandOver(domain: domain, ipAddr: ipAddr)));

        // Two connects are the gateway's and the game server's; one alone means a refusal.
        Assert.Equal(connects, _world.Transport.Connects.Count == 2);
        if (!connects)
        {
            Assert.Equal([GameStateEvent.ReconnectFailed], _world.Events);
            Assert.Equal([StringsMgr.GetString("G_LOGIN_RESULT_UNKNOWN")], _tips);
            Assert.True(_world.Log.Contains(LogLevel.Error, "not on the trusted list"));
        }
    }

    [Fact]
    public void A_wss_gateway_hands_over_only_to_a_wss_game_server()
    {
        Gateway.Transport = NetClientType.WebSocket;
        _world.Agent.IsSessionServerWebSocketUsingSSL = true;

        // With SSL on at the gateway, a game server without it is refused before any connect.
        Gateway.HandleProtocol(MessageBytes.Of(HandOver(webSocketDomain: "gs.example", ssl: 0)));
        Assert.Equal([GameStateEvent.ReconnectFailed], _world.Events);
        Assert.Single(_world.Transport.Connects);

        // The same table takes a second notice after the refusal, and with the flag at 1 it
        // connects to the web socket port with SSL on.
        Gateway.HandleProtocol(MessageBytes.Of(HandOver(webSocketDomain: "gs.example", ssl: 1)));
        Assert.Equal(("gs.example", 7002, true), _world.Transport.Connects[^1]);
    }

    /// <summary>
    /// Some reasons use a text key other than their own name. A value without a name, such as 200,
    /// uses its number as the key.
    /// </summary>
    [Theory]
    [InlineData(CreateRoleFailReason.FAIL_REASON_UNKNOWN, "FAIL_REASON_UNKNOWN")]
    [InlineData(CreateRoleFailReason.FAIL_REASON_NAME_EXIST, "G_STR_PLAYERNAME_EXIST")]
    [InlineData(CreateRoleFailReason.FAIL_REASON_OVER_MAX_ROLE_PER_ZONE, "FAIL_REASON_OVER_MAX_ROLE_PER_GATEWAY")]
    [InlineData((CreateRoleFailReason)200, "200")]
    public void A_failed_role_creation_tips_its_reason(CreateRoleFailReason reason, string tip)
    {
        Gateway.HandleProtocol(MessageBytes.Of(new CreateRoleResponse { roleName = "a", cFailReason = reason }));

        Assert.Equal([StringsMgr.GetString(tip)], _tips);
    }

    [Fact]
    public void A_refused_sign_in_shows_its_text_closes_and_fails_the_reconnect()
    {
        Gateway.HandleProtocol(MessageBytes.Of(new AccountLoinResponse { LoginResult = LoginResult.AccountFreezed }));

        // The tip for a refused sign-in is the name of the result itself.
        Assert.Equal(["AccountFreezed"], _tips);
        Assert.True(_world.Log.Contains(LogLevel.Error, "AccountLoginResponse loginResult = AccountFreezed"));
        Assert.Equal([GameStateEvent.ReconnectFailed], _world.Events);
        Assert.Equal(PwNetAgent.ConnectionState.Idle, _world.Agent.NetConnectionState);
    }

    [Fact]
    public void A_role_list_of_no_roles_clears_both_lists_and_is_still_announced()
    {
        var login = _world.Client.Login;
        // One entry in each list beforehand, so that empty lists afterwards prove a clearing.
        login.TotalRolesList.Add(new RoleListItem());
        login.RolesList.Add(new RoleListItem());
        var announced = 0;
        Callback onList = () => announced++;
        Messenger.AddListener(MessengerKeyDefine.Key_RoleListReceived, onList);
        try
        {
            Gateway.HandleProtocol(MessageBytes.Of(new CharacterListData()));
        }
        finally
        {
            Messenger.RemoveListener(MessengerKeyDefine.Key_RoleListReceived, onList);
        }

        Assert.Empty(login.TotalRolesList);
        Assert.Empty(login.RolesList);
        // An empty list counts as received; a listener waiting for the broadcast would otherwise
        // wait on for an account without roles.
        Assert.True(login.RoleListReceived);
        Assert.Equal(1, announced);
    }

    [Fact]
    public void A_second_handler_for_an_id_is_refused()
    {
        // Id 33 has a handler from the table's own set-up, so this registration is the second.
        var e = Assert.Throws<ArgumentException>(() => Gateway.AddHandler(33, _ => { }));

        Assert.StartsWith("Duplicated protocol handler registering.", e.Message);
        Assert.Equal("protocolId", e.ParamName);
    }

    [Fact]
    public void The_gateway_s_pings_are_answered_and_its_replies_noted()
    {
        // The clock moves so that the noted reply time can be told from the time at which the link
        // came up.
        _world.Now += 5f;
        Gateway.HandleProtocol([(byte)B2CProto.B2C_ServerPing]);
        Gateway.HandleProtocol([(byte)B2CProto.B2C_ReplyClientPing]);

        // One answer for two messages: the ping gets a reply, while the reply to the client's ping
        // is only noted.
        Assert.Equal(1, _world.SentWithId((byte)C2BProto.C2B_ReplyServerPing));
        Assert.Equal(_world.Now, _world.Pinger.SessionServerReplyPingTime);
    }

    /// <summary>
    /// The defaults describe an accepted hand-over by address: result 1 and both domains empty. The
    /// two ports differ so that a test can see which one was picked.
    /// </summary>
    private static NotifyPlayerLogin HandOver(int result = 1, string domain = "", uint ipAddr = 0x0A01A8C0u, string webSocketDomain = "", int ssl = 0)
    {
        var notice = new NotifyPlayerLogin
        {
            result = result,
            ipAddr = ipAddr,
            port = 7001,
            webSocketPort = 7002,
            domain = domain,
            webSocketDomain = webSocketDomain,
            IsWebSocketUsingSSL = ssl,
        };
        notice.guid.Data1 = 0xA1B2C3D4u;
        return notice;
    }
}
