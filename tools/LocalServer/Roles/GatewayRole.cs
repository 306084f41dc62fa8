using System.Buffers.Binary;
using System.Net;
using Client.Net.Connection;
using Client.Net.Messages;
using Engine.Platform.AppModule;
using LocalServer.Wire;

namespace LocalServer.Roles;

/// <summary>How the gateway role answers: its refusals, its silence and where it sends the client on.</summary>
public sealed record GatewayScript
{
    public LoginResult LoginResult { get; init; } = LoginResult.Ok;

    /// <summary>The result of the game server's address message; 1 is success.</summary>
    public int LoginServerResult { get; init; } = 1;

    public CreateRoleFailReason? CreateRoleFailure { get; init; }

    public bool AnswersPings { get; init; } = true;

    /// <summary>The address named for the game server; loopback unless a test names one off the trusted list.</summary>
    public uint GameServerAddress { get; init; } = BinaryPrimitives.ReadUInt32LittleEndian(IPAddress.Loopback.GetAddressBytes());

    /// <summary>The game server's WebSocket host, which a WebSocket client takes over the address and TCP port.</summary>
    public string GameServerWebSocketDomain { get; init; } = LoopbackServer.Host;

    public int QueueNotices { get; init; } = 1;

    /// <summary>The only account the gateway signs in, when given; any other sign-in is refused as not authenticated.</summary>
    public DevelopmentAccount? Account { get; init; }

    /// <summary>A second account the gateway signs in too, whose role list holds its own one role.</summary>
    public DevelopmentAccount? SecondAccount { get; init; }

    /// <summary>Whether the role list holds the account's role or is empty, as for an account that has yet to create one.</summary>
    public bool AccountHasRole { get; init; } = true;

    /// <summary>Raw bodies sent right after the sign-in result, to see how the client takes them.</summary>
    public IReadOnlyList<byte[]> ExtraBodies { get; init; } = [];
}

/// <summary>
/// The gateway as a loopback peer: sign-in result, role list and queue notices after the sign-in, a ping of its own,
/// role-name checks and role creation on request (a created role joins the account's roles, and a new role list
/// follows) and, on the role choice, the game server's address with a fresh
/// ticket. Every client body is one message, routed by its id.
/// </summary>
public sealed class GatewayRole
{
    private readonly GatewayScript _script;
    private readonly TicketBook _tickets;
    private readonly Func<(int TcpPort, int WebSocketPort)> _gameServerPorts;
    private readonly List<SignIn> _signIns = [];
    private readonly List<RoleListItem> _roles = [];
    private readonly HashSet<PeerSession> _secondAccountSessions = [];
    private int _clientPings;
    private int _pingReplies;
    private long _signInRefusal = -1;

    public GatewayRole(GatewayScript script, TicketBook tickets, Func<(int TcpPort, int WebSocketPort)> gameServerPorts)
    {
        _script = script;
        _tickets = tickets;
        _gameServerPorts = gameServerPorts;
        if (script.AccountHasRole)
        {
            _roles.Add(new RoleListItem { RoleId = GameServerRole.RoleId, roleName = GameServerRole.RoleName, CampId = ServerListRole.SeedVirtualId });
        }
    }

    public int ClientPings => Volatile.Read(ref _clientPings);

    /// <summary>The sign-ins received, in order.</summary>
    public IReadOnlyList<SignIn> SignIns
    {
        get
        {
            lock (_signIns)
            {
                return _signIns.ToArray();
            }
        }
    }

    public int PingReplies => Volatile.Read(ref _pingReplies);

    /// <summary>While set, every later sign-in is answered with this result, whatever account it names.</summary>
    public LoginResult? SignInRefusal
    {
        get => Interlocked.Read(ref _signInRefusal) is var result and >= 0 ? (LoginResult)result : null;
        set => Interlocked.Exchange(ref _signInRefusal, value is { } result ? (long)result : -1);
    }

    public IPeerHandler CreateHandler() => new MessageHandlerTable()
        .On((byte)C2BProto.C2B_PLAYER_LOGIN_INFO, OnSignIn)
        .On((byte)C2BProto.C2B_ClientPing, OnClientPing)
        .On((byte)C2BProto.C2B_ReplyServerPing, (_, _) => Interlocked.Increment(ref _pingReplies))
        .On((byte)C2BProto.C2B_VERIFY_ROLE_NAME, OnVerifyRoleName)
        .On((byte)C2BProto.C2B_CREATE_ROLE, OnCreateRole)
        .On((byte)C2BProto.C2B_GAME_LOGIN_REQUEST, OnSelectRole);

    private static void Send(PeerSession session, Protocol message)
    {
        var buffer = new byte[PwNetAgent.ProtocolBufferSize];
        session.Send(buffer.AsSpan(0, message.Serialize(buffer, 0)));
    }

    private void OnSignIn(PeerSession session, ReadOnlySpan<byte> body)
    {
        var info = new LoginAccountInfo();
        info.Deserialize(body);
        lock (_signIns)
        {
            _signIns.Add(new SignIn(info.Token, info.SDKExtra, info.SDKID));
        }

        bool second = _script.SecondAccount is { } secondAccount && info.Token == secondAccount.Uid && info.SDKExtra == secondAccount.Token;
        var result = SignInRefusal is { } refusal ? refusal
            : !second && _script.Account is { } account && (info.Token != account.Uid || info.SDKExtra != account.Token)
            ? LoginResult.AuthenticateFailed
            : _script.LoginResult;
        Send(session, new AccountLoinResponse { LoginResult = result });
        if (result != LoginResult.Ok)
        {
            return;
        }

        foreach (var extra in _script.ExtraBodies)
        {
            session.Send(extra);
        }

        if (second)
        {
            lock (_secondAccountSessions)
            {
                _secondAccountSessions.Add(session);
            }
        }

        SendRoleList(session);
        for (var i = 0; i < _script.QueueNotices; i++)
        {
            Send(session, new QueueInfo { TargetGameServerId = 1, QueueSize = (uint)(_script.QueueNotices - i) });
        }

        Send(session, new B2CServerPing());
    }

    private void OnClientPing(PeerSession session, ReadOnlySpan<byte> body)
    {
        Interlocked.Increment(ref _clientPings);
        if (_script.AnswersPings)
        {
            session.Send([(byte)B2CProto.B2C_ReplyClientPing]);
        }
    }

    private static void OnVerifyRoleName(PeerSession session, ReadOnlySpan<byte> body)
    {
        var request = new VerifyRoleName();
        request.Deserialize(body);
        Send(session, new VerifyRoleNameResult { Result = VerifyResult.Succeed, RoleName = request.szRoleName });
    }

    private void OnCreateRole(PeerSession session, ReadOnlySpan<byte> body)
    {
        var request = new NEW_PLAYER_COMMAND();
        request.Deserialize(body);
        var failure = _script.CreateRoleFailure;
        RoleListItem? created = null;
        if (failure is null)
        {
            lock (_roles)
            {
                created = new RoleListItem { RoleId = 502 + (uint)_roles.Count, roleName = request.szRoleName, CampId = ServerListRole.SeedVirtualId };
                _roles.Add(created);
            }
        }

        Send(session, new CreateRoleResponse
        {
            roleName = request.szRoleName,
            bSucceeded = created is not null,
            cFailReason = failure ?? CreateRoleFailReason.FAIL_REASON_NONE,
            uRoleID = created?.RoleId ?? 0u,
        });

        // The client takes a created role from the new role list, not from the creation's answer.
        if (created is not null)
        {
            SendRoleList(session);
        }
    }

    private bool IsSecondAccount(PeerSession session)
    {
        lock (_secondAccountSessions)
        {
            return _secondAccountSessions.Contains(session);
        }
    }

    private void SendRoleList(PeerSession session)
    {
        RoleListItem[] roles;
        if (IsSecondAccount(session))
        {
            roles = [new RoleListItem { RoleId = GameServerRole.SecondRoleId, roleName = GameServerRole.SecondRoleName, CampId = ServerListRole.SeedVirtualId }];
        }
        else
        {
            lock (_roles)
            {
                roles = _roles.ToArray();
            }
        }

        Send(session, new CharacterListData { roleCount = (byte)roles.Length, roles = roles });
    }

    private void OnSelectRole(PeerSession session, ReadOnlySpan<byte> body)
    {
        var request = new SelectRole();
        request.Deserialize(body);
        var (tcpPort, webSocketPort) = _gameServerPorts();
        var notice = new NotifyPlayerLogin
        {
            result = _script.LoginServerResult,
            RoleId = request.RoleId,
            guid = _tickets.Issue(IsSecondAccount(session) ? GameServerRole.SecondRoleId : GameServerRole.RoleId),
            ipAddr = _script.GameServerAddress,
            port = (ushort)tcpPort,
            webSocketPort = (ushort)webSocketPort,
            webSocketDomain = _script.GameServerWebSocketDomain,
        };
        Send(session, notice);
    }
}

/// <summary>What one sign-in carried.</summary>
public sealed record SignIn(string Token, string SdkExtra, string SdkId);
