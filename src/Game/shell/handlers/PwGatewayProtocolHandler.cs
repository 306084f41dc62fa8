/*
 * Signs the client in at the gateway and moves it on to a game server. Initialize fills a table of
 * delegates indexed by message id, and HandleProtocol picks one by the frame's first byte. Most
 * handlers go through Read, which parses the frame into a pooled message that is valid only while
 * the callback runs. Results leave as Messenger broadcasts, as login data on GameClient, or as
 * calls on the shared PwNetAgent. A refused sign-in or hand-over closes the link, shows a tip and
 * raises ReconnectFailed.
 */
using System.Globalization;
using System.Net;
using Client.Core.Messenger;
using Client.Core.Pool;
using Client.Core.Session;
using Client.Core.Table;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Net.Wire;
using Client.Shell.Boot;
using Client.Shell.LoginRoad;
using Client.Shell.States;
using Client.Ui;
using Engine.Diagnostics;

namespace Client.Shell.Handlers;

/// <summary>
/// The gateway's handler table: one frame is one message, routed by its first byte. Its handlers sign the account
/// in, keep the role list, answer and note pings and, when the gateway names the game server, hand the client over
/// to it, but only to a server the build trusts.
/// </summary>
public sealed class PwGatewayProtocolHandler : IProtocolHandler
{
    public const int SlotCount = (int)B2CProto.B2C_NUM;
    public const string Key_OnVerifyRoleName = "Key_OnVerifyRoleName";
    public const string DuplicatedHandler = "Duplicated protocol handler registering.";

    /// <summary>
    /// Indexed directly by protocol id; a null slot means the message has no handler.
    /// </summary>
    private readonly Handler?[] _handlers = new Handler?[SlotCount];
    private readonly PwNetAgent _agent;

    public PwGatewayProtocolHandler(PwNetAgent agent)
    {
        _agent = agent;
        // Both settings are read from GameInit once, here, with a fallback when it does not exist
        // yet; a later change in GameInit reaches this object only through the property setters.
        Trusted = new TrustedHosts(GameInit.Instance?.TrustedGameServers ?? GameInit.SampleTrustedGameServers);
        Transport = GameInit.Instance?.NetClientType ?? NetClientType.Default;
    }

    public delegate void Handler(ReadOnlySpan<byte> frame);

    /// <summary>The game servers the hand-over may connect to.</summary>
    public TrustedHosts Trusted { get; set; }

    /// <summary>The build's transport, which decides whether the game server's WebSocket address is used.</summary>
    public NetClientType Transport { get; set; }

    /// <summary>
    /// Both ends are inclusive and rest on the numeric order of the enum, so a message added
    /// outside them is rejected until a bound is moved.
    /// </summary>
    public static bool IsValidProtocol(int protocolId) =>
        protocolId >= (int)B2CProto.B2C_ACCOUNT_VERIFY_RESULT && protocolId <= (int)B2CProto.B2C_VerifyRoleNameResult;

    /// <summary>
    /// Must run once before frames arrive: until then ids in the valid range find empty slots and
    /// are dropped silently, and a second call throws at its first AddHandler because the slot is
    /// taken.
    /// </summary>
    public void Initialize()
    {
        AddHandler((int)B2CProto.B2C_ACCOUNT_VERIFY_RESULT, OnAccountVerifyResult);
        AddHandler((int)B2CProto.B2C_RETURN_ROLE_LIST, OnReceivedRoleList);
        AddHandler((int)B2CProto.B2C_NOTIFY_PLAYER_LOGIN_GAMESVR, OnNotifyLoginGameServer);
        AddHandler((int)B2CProto.B2C_CreateRoleResult, OnCreateRoleResponse);
        AddHandler((int)B2CProto.B2C_ServerPing, OnSessionServerPing);
        AddHandler((int)B2CProto.B2C_QueueInfo, OnQueueInfo);
        AddHandler((int)B2CProto.B2C_VerifyRoleNameResult, OnVerifyRoleName);
        AddHandler((int)B2CProto.B2C_ReplyClientPing, OnSessionServerReplyClientPing);
    }

    /// <summary>
    /// Refuses a taken slot instead of replacing it, so two registrations for one id show up at
    /// startup rather than as a lost handler.
    /// </summary>
    public void AddHandler(int protocolId, Handler handler)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(protocolId);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(protocolId, SlotCount);
        if (_handlers[protocolId] is not null)
        {
            throw new ArgumentException(DuplicatedHandler, nameof(protocolId));
        }

        _handlers[protocolId] = handler;
    }

    /// <summary>Dispatches one frame; whatever fails is logged with the frame's id and the link goes on.</summary>
    public void HandleProtocol(ReadOnlySpan<byte> frame)
    {
        // Read ahead of the try so that the catch can name the id; the caller must pass at least
        // one byte.
        var id = frame[0];
        try
        {
            if (!IsValidProtocol(id))
            {
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "Invalid gateway protocol {0}", id));
            }

            // An id inside the range without a handler is ignored without a log line, unlike an id
            // outside the range, which throws above.
            _handlers[id]?.Invoke(frame);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Handle gateway protocol {0} failed.", id));
            Log.Exception(e);
        }
    }

    /// <summary>
    /// The callback gets only the message because a lambda cannot capture a span. The finally ends
    /// the message even when parsing or the callback throws, so anything kept longer has to be
    /// copied first, as the hand-over does with its guid.
    /// </summary>
    private static void Read<T>(ReadOnlySpan<byte> frame, Action<T> reader)
        where T : Protocol, new()
    {
        var message = ObjectPool<T>.Instance.Spawn();
        try
        {
            message.Deserialize(frame);
            reader(message);
        }
        finally
        {
            Protocol.EndParse(message);
        }
    }

    private static void RaiseReconnectFailed() => GameFSM.Instance?.OnGameEvent(GameStateEvent.ReconnectFailed, null);

    /// <summary>
    /// An undefined value gives its digits instead of a name; the number comes in separately
    /// because a generic enum has no direct cast to long.
    /// </summary>
    private static string MemberName<TEnum>(TEnum value, long number)
        where TEnum : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : number.ToString(CultureInfo.InvariantCulture);

    /// <summary>A refused sign-in shows its text as a tip, then the client goes back to its login road.</summary>
    private void OnAccountVerifyResult(ReadOnlySpan<byte> frame) => Read<AccountLoinResponse>(frame, response =>
    {
        if (response.LoginResult == LoginResult.Ok)
        {
            Messenger.Broadcast(MessengerKeyDefine.Key_AuthSuccess);
            return;
        }

        var name = MemberName(response.LoginResult, (long)response.LoginResult);
        Log.Error("AccountLoginResponse loginResult = {0}", name);
        // The member name doubles as the string table key. An undefined result 99 looks up "99"
        // and, with no text there, shows "Failed Error:99".
        var text = StringsMgr.GetString(name);
        if (string.IsNullOrEmpty(text))
        {
            text = "Failed Error:" + ((uint)response.LoginResult).ToString(CultureInfo.InvariantCulture);
        }

        UIManager.PushScreenTip(text);
        _agent.Close();
        RaiseReconnectFailed();
    });

    private void OnReceivedRoleList(ReadOnlySpan<byte> frame) => Read<CharacterListData>(frame, list =>
    {
        // The throw ends in HandleProtocol's catch, so without a client root the list is logged as
        // failed and no broadcast goes out.
        var login = GameClient.Instance?.Login ?? throw new InvalidOperationException("The role list arrived without a client root to keep it.");
        login.SetRoleList(list.roles);
        // Set after the list is stored and before the broadcast, so listeners find both the roles
        // and the flag ready.
        login.RoleListReceived = true;
        Messenger.Broadcast(MessengerKeyDefine.Key_RoleListReceived);
    });

    private void OnNotifyLoginGameServer(ReadOnlySpan<byte> frame) => Read<NotifyPlayerLogin>(frame, notice =>
    {
        UIManager.CloseConnectTips();
        // The gateway link ends before any check, so each refusal below leaves the client
        // disconnected and has to send it back through RefuseLogin.
        _agent.Close();
        if (notice.result != (int)LoginServerResult.Success)
        {
            RefuseLogin(notice.result);
            return;
        }

        var useSsl = notice.IsWebSocketUsingSSL > 0;
        var webSocket = Transport == NetClientType.WebSocket;
        // Picks the address in order: the WebSocket domain with its own port on that transport,
        // then the plain domain, then the numeric address as text. A WebSocket build given a blank
        // WebSocket domain therefore uses the plain host and port.
        var (host, port) = webSocket && !string.IsNullOrWhiteSpace(notice.webSocketDomain)
            ? (notice.webSocketDomain, (int)notice.webSocketPort)
            : (string.IsNullOrWhiteSpace(notice.domain) ? new IPAddress(notice.ipAddr).ToString() : notice.domain, (int)notice.port);
        // Checks the host actually chosen above, whichever field it came from; the port is not
        // part of the check.
        if (!Trusted.IsTrusted(host))
        {
            Log.Error("The gateway named the game server {0}, which is not on the trusted list.", PeerText.Cut(host));
            RefuseLogin(0);
            return;
        }

        // Keeps a session that began over wss from continuing unencrypted. Other transports skip
        // this test.
        if (webSocket && _agent.IsSessionServerWebSocketUsingSSL && !useSsl)
        {
            Log.Error("The gateway named the game server {0} without wss after a wss sign-in.", PeerText.Cut(host));
            RefuseLogin(0);
            return;
        }

        // Token and SSL flag are set before the connect call, so they are in place when the
        // connection starts. The guid is copied because the message ends with this callback.
        _agent.GameServerToken = Copy(notice.guid);
        _agent.IsGameServerWebSocketUsingSSL = useSsl;
        _agent.ConnectGameServer(host, port);
    });

    private static void RefuseLogin(int result)
    {
        var key = result switch
        {
            (int)LoginServerResult.PlayerCountLimit => "G_LOGIN_RESULT_PLAYER_COUNT_LIMIT",
            (int)LoginServerResult.GameServerNotReady => "G_LOGIN_RESULT_GAMESERVER_NOT_READY",
            (int)LoginServerResult.GameServerIsFull => "G_LOGIN_RESULT_GAMESERVER_IS_FULL",
            (int)LoginServerResult.RoleInExchange => "G_LOGIN_RESULT_ROLE_IN_EXCHANGE",
            _ => "G_LOGIN_RESULT_UNKNOWN",
        };
        UIManager.PushScreenTip(StringsMgr.GetString(key));
        RaiseReconnectFailed();
    }

    /// <summary>
    /// Data4 is an array, so plain assignment would share it with the pooled message; the clone
    /// keeps the token independent.
    /// </summary>
    private static PwGuid Copy(PwGuid guid) => new()
    {
        Data1 = guid.Data1,
        Data2 = guid.Data2,
        Data3 = guid.Data3,
        Data4 = (byte[])guid.Data4.Clone(),
    };

    private void OnCreateRoleResponse(ReadOnlySpan<byte> frame) => Read<CreateRoleResponse>(frame, response =>
    {
        if (response.bSucceeded)
        {
            // GameClient listens to this key and reports the new role; the response is lent to
            // listeners for the length of the broadcast.
            Messenger<CreateRoleResponse>.Broadcast(MessengerKeyDefine.Key_PlayerCreateRole, response);
            return;
        }

        // Both role limits share one text. A reason without a key, or a key without text, falls
        // back to the enum name or number, and the link stays open for another try.
        string? key = response.cFailReason switch
        {
            CreateRoleFailReason.FAIL_REASON_NAME_FILTER => "G_STR_PLAYERNAME_FILTER",
            CreateRoleFailReason.FAIL_REASON_NAME_EXIST => "G_STR_PLAYERNAME_EXIST",
            CreateRoleFailReason.FAIL_REASON_OVER_MAX_ROLE_PER_GATEWAY or CreateRoleFailReason.FAIL_REASON_OVER_MAX_ROLE_PER_ZONE => "FAIL_REASON_OVER_MAX_ROLE_PER_GATEWAY",
            CreateRoleFailReason.FAIL_REASON_CAMP_FORBID => "FAIL_REASON_CAMP_FORBID",
            _ => null,
        };
        var text = key is null ? null : StringsMgr.GetString(key);
        UIManager.PushScreenTip(string.IsNullOrEmpty(text) ? MemberName(response.cFailReason, (long)response.cFailReason) : text);
    });

    /// <summary>
    /// The ping's content is unused but still parsed, so a frame that fails to parse gets no reply.
    /// </summary>
    private void OnSessionServerPing(ReadOnlySpan<byte> frame) =>
        Read<B2CServerPing>(frame, _ => _agent.Send(new C2BReplyServerPing()));

    /// <summary>
    /// Only the arrival counts: the frame is not parsed, and the agent's current time is stored for
    /// the pinger, if there is one.
    /// </summary>
    private void OnSessionServerReplyClientPing(ReadOnlySpan<byte> frame)
    {
        if (_agent.Pinger is { } pinger)
        {
            pinger.SessionServerReplyPingTime = _agent.Now;
        }
    }

    private void OnQueueInfo(ReadOnlySpan<byte> frame) =>
        Read<QueueInfo>(frame, info => Log.Info("TargetGameServerId {0}, QueueSize {1}", info.TargetGameServerId, info.QueueSize));

    /// <summary>
    /// Answers the request sent by ChooseRoleManager.VerifyRoleName; listeners get the result as a
    /// plain int.
    /// </summary>
    private void OnVerifyRoleName(ReadOnlySpan<byte> frame) =>
        Read<VerifyRoleNameResult>(frame, result => Messenger<int>.Broadcast(Key_OnVerifyRoleName, (int)result.Result));
}
