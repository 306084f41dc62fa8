using Client.Core.Messenger;
using Client.Core.Session;
using Client.Net.Messages;
using Client.Net.Wire;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;

namespace Client.Net.Connection;

/// <summary>
/// The one connection service for the gateway and the game server: a small state machine over one transport, the
/// per-tick pump with the keep-alive and reachability watchdogs, the routing of every received body to the gateway or
/// the game-server table, and a <see cref="GameStateEvent"/> on the state machine for every change of the link.
/// </summary>
public sealed class PwNetAgent : Behaviour
{
    public const int ProtocolBufferSize = Wire.NetClient.MessageRoom;
    public const float CheckNetworkReachabilityInterval = 2.0f;

    private byte[] _protocolBuffer = [];
    private INetClient? _netClient;
    private string _gameServerIp = string.Empty;
    private int _gameServerPort;
    private NetworkReachability _currentReachability;
    private readonly Callback _onPlatformPause;
    private readonly Callback _onPlatformResume;

    public PwNetAgent()
    {
        _onPlatformPause = OnPlatformPause;
        _onPlatformResume = OnPlatformResume;
    }

    public enum ConnectionState
    {
        Idle = 0,
        Gateway = 1,
        GameServer = 2,
        WaitGateway = 3,
        WaitGameServer = 4,
    }

    public static PwNetAgent? Instance { get; private set; }

    public ConnectionState NetConnectionState { get; internal set; }

    public string SdkId { get; set; } = string.Empty;

    public string SDKExtra { get; set; } = string.Empty;

    public string Token { get; set; } = string.Empty;

    public PwGuid? GameServerToken { get; set; }

    public bool IsGameServerWebSocketUsingSSL { get; set; }

    public bool IsSessionServerWebSocketUsingSSL { get; set; }

    /// <summary>
    /// Makes the two handler tables of each service created from now on. Without one a service has no tables and
    /// logs each packet it drops.
    /// </summary>
    public static IProtocolHandlerTables? HandlerTables { get; set; }

    public IProtocolHandler? GameServerProtocolHandler { get; private set; }

    public IProtocolHandler? GatewayProtocolHandler { get; private set; }

    public NetPing? Pinger { get; set; }

    public float NetworkReachabilityCheckTime { get; private set; }

    /// <summary>The real time since start in seconds; it runs on while the application is paused.</summary>
    public Func<float> RealTime { get; set; } = static () => (float)(Host.Current?.Time.UnscaledElapsed ?? 0d);

    /// <summary>How the device reaches the network now.</summary>
    public Func<NetworkReachability> Reachability { get; set; } = static () => NetworkStatus.Reachability;

    /// <summary>The transport; setting it moves the agent's subscriptions from the old transport to the new one.</summary>
    public INetClient? NetClient
    {
        get => _netClient;
        set
        {
            if (_netClient is { } old)
            {
                old.DataReceived -= OnNetDataReceived;
                old.ConnectEnd -= OnNetClientConnectEnd;
                old.ConnectionClosed -= OnNetConnectionClosed;
            }

            _netClient = value;
            if (value is not null)
            {
                value.DataReceived += OnNetDataReceived;
                value.ConnectEnd += OnNetClientConnectEnd;
                value.ConnectionClosed += OnNetConnectionClosed;
            }

            if (value is WebSocketNetClient webSocket)
            {
                webSocket.IsReconnecting = static () => ShellAccess.Status?.IsReconnecting ?? false;
            }
        }
    }

    public float Now => RealTime();

    public static INetClient GetNetClient(NetClientType type) =>
        type == NetClientType.WebSocket ? new PwWebSocketNetClient() : new PwNetClient(ProtocolBufferSize);

    public void ConnectGateway(string host, int port)
    {
        if (NetConnectionState is ConnectionState.Gateway or ConnectionState.WaitGateway)
        {
            Log.Error("Invalid connection state.");
            return;
        }

        Close();
        NetConnectionState = ConnectionState.WaitGateway;
        var now = Now;
        Ping.SendPingSessionServerTime = now;
        Ping.SessionServerReplyPingTime = now;
        StartConnect(host, port, IsSessionServerWebSocketUsingSSL);
    }

    public void ConnectGameServer(string host, int port)
    {
        if (NetConnectionState is ConnectionState.WaitGameServer or ConnectionState.GameServer)
        {
            Log.Error("Invalid connection state.");
            return;
        }

        Close();
        _gameServerIp = host;
        NetConnectionState = ConnectionState.WaitGameServer;
        _gameServerPort = port;
        Ping.StartGameServerWait(Now);
        StartConnect(host, port, IsGameServerWebSocketUsingSSL);
    }

    public void ReconnectGameServer()
    {
        Close();
        ConnectGameServer(_gameServerIp, _gameServerPort);
    }

    /// <summary>Ends the link without an event; the transport forgets its queued bytes and keys.</summary>
    public void Close()
    {
        _netClient?.Close();
        NetConnectionState = ConnectionState.Idle;
        _currentReachability = Reachability();
        Pinger?.Clear();
    }

    /// <summary>
    /// Encodes the message and sends its bytes; encoder errors reach the caller whether or not a peer is connected.
    /// Connected, the transport encodes it where its frame will lie; otherwise it is encoded into the message buffer
    /// for its errors only, and false is returned.
    /// </summary>
    public bool Send(Protocol proto)
    {
        if (proto is null)
        {
            throw new ArgumentNullException(nameof(proto), "Proto can't be null");
        }

        if (NetConnectionState is not (ConnectionState.Gateway or ConnectionState.GameServer) || _netClient is null)
        {
            proto.Serialize(_protocolBuffer, 0);
            return false;
        }

        _netClient.Send(proto);
        return true;
    }

    /// <summary>
    /// Sends a whole message body as one frame; false, with nothing queued, while neither peer is connected. The
    /// transport enciphers the bytes where they lie.
    /// </summary>
    public bool Send(Span<byte> body)
    {
        if (NetConnectionState is not (ConnectionState.Gateway or ConnectionState.GameServer) || _netClient is null)
        {
            return false;
        }

        _netClient.Send(body);
        return true;
    }

    /// <summary>The per-tick pump; whatever fails inside it is logged and the rest of the tick's pump is skipped.</summary>
    public void GameUpdate()
    {
        try
        {
            Pump();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Exception(e);
            EndWaitOnFailure();
        }
    }

    /// <summary>Sends the gateway sign-in. One that cannot be encoded ends the link as a failed connect.</summary>
    public void SignIn()
    {
        var boot = Boot;
        var info = new LoginAccountInfo
        {
            Token = Token,
            SDKExtra = SDKExtra,
            SDKID = SdkId,
            SDKChannelCode = boot.ChannelCode,
            SDKChannelName = boot.ChannelName,
            ProtocolVersion = boot.ProtocolVersion,
        };
        Send(info);
    }

    /// <summary>Sends the attach request built from the gateway's ticket and the device; false without a ticket.</summary>
    public bool AttachGameServer()
    {
        if (GameServerToken is not { } token)
        {
            Log.Error("Invalid gameserver token.");
            return false;
        }

        Send(new ClientAttachGameServer { Bytes = GameServerAttach.Build(token) });
        return true;
    }

    public bool IsNetworkReachabilityChanged() => Reachability() != _currentReachability;

    public void OnNetClientConnectEnd(bool success)
    {
        if (success)
        {
            OnConnected();
            return;
        }

        if (NetConnectionState == ConnectionState.WaitGameServer)
        {
            if (ShellAccess.Status?.IsReconnecting == true)
            {
                Log.Info("Connect gameserver failed.");
            }
            else
            {
                Log.Error("Connect gameserver failed.");
            }

            RaiseEvent(GameStateEvent.ConnectGameServerFailed);
        }
        else if (NetConnectionState == ConnectionState.WaitGateway)
        {
            Log.Error("Connect sessionserver failed.");
            RaiseEvent(GameStateEvent.ConnectSessionServerFailed);
        }

        Close();
    }

    public void OnNetDataReceived(Span<byte> body)
    {
        if (NetConnectionState == ConnectionState.GameServer)
        {
            GameServerProtocolDispatcher(body);
        }
        else if (NetConnectionState == ConnectionState.Gateway)
        {
            GatewayProtocolDispatcher(body);
        }
    }

    /// <summary>The link is lost: the event names the link that was there, then the agent closes.</summary>
    public void OnNetConnectionClosed()
    {
        if (NetConnectionState is ConnectionState.Gateway or ConnectionState.WaitGateway)
        {
            RaiseEvent(GameStateEvent.SessionServerDisconnected);
        }
        else if (NetConnectionState is ConnectionState.GameServer or ConnectionState.WaitGameServer)
        {
            RaiseEvent(GameStateEvent.GameServerDisconnected);
        }

        Close();
    }

    public void GatewayProtocolDispatcher(ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty)
        {
            Log.Error("Invalid gateway packet.");
            return;
        }

        if (GatewayProtocolHandler is not { } handler)
        {
            Log.Error("No gateway handler table is registered; the packet is dropped.");
            return;
        }

        try
        {
            handler.HandleProtocol(body);
        }
        catch (Exception e)
        {
            Log.Error("Handle gateway packet failed.");
            Log.Exception(e);
        }
    }

    /// <summary>An empty body is an error for the pump to log; the link stays.</summary>
    public void GameServerProtocolDispatcher(ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty)
        {
            throw new InvalidDataException("Invalid gameserver packet.");
        }

        if (GameServerProtocolHandler is not { } handler)
        {
            Log.Error("No gameserver handler table is registered; the packet is dropped.");
            return;
        }

        try
        {
            handler.HandleProtocol(body);
        }
        catch (Exception e)
        {
            Log.Error("Handle gameserver packet failed.");
            Log.Exception(e);
        }
    }

    public void OnPlatformPause() => OnPause(true);

    public void OnPlatformResume() => OnPause(false);

    protected override void Awake()
    {
        if (Instance is not null)
        {
            Enabled = false;
            throw new InvalidOperationException("Duplicated PwNetAgent instance.");
        }

        Instance = this;
        _protocolBuffer = new byte[ProtocolBufferSize];
        NetClient = GetNetClient(Boot.NetClientType);
        NetConnectionState = ConnectionState.Idle;
        if (HandlerTables is { } tables)
        {
            GatewayProtocolHandler = tables.NewGatewayHandler(this);
            GatewayProtocolHandler.Initialize();
            GameServerProtocolHandler = tables.NewGameServerHandler(this);
            GameServerProtocolHandler.Initialize();
        }
        Messenger.AddListener(MessengerKeyDefine.Key_PlatformPause, _onPlatformPause);
        Messenger.AddListener(MessengerKeyDefine.Key_PlatformResume, _onPlatformResume);
    }

    protected override void OnApplicationPause(bool paused) => OnPause(paused);

    protected override void OnDestroy()
    {
        if (Instance != this)
        {
            return;
        }

        Messenger.RemoveListener(MessengerKeyDefine.Key_PlatformPause, _onPlatformPause);
        Messenger.RemoveListener(MessengerKeyDefine.Key_PlatformResume, _onPlatformResume);
        Instance = null;
    }

    private NetPing Ping => Pinger ?? throw new InvalidOperationException("The connection service has no pinger.");

    private static BootSettings Boot => ShellAccess.Boot?.Settings ?? BootSettings.Default;

    private static void RaiseEvent(GameStateEvent gameEvent) => ShellAccess.GameEvents?.OnGameEvent(gameEvent, null);

    /// <summary>A connect that throws at once (the host does not resolve) is a failed connect, not a wait for ever.</summary>
    private void StartConnect(string host, int port, bool ssl)
    {
        try
        {
            _netClient!.Connect(host, port, ssl);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(e.Message);
            OnNetClientConnectEnd(false);
        }
    }

    private void OnConnected()
    {
        _currentReachability = Reachability();
        NetworkReachabilityCheckTime = Now;
        if (NetConnectionState == ConnectionState.WaitGameServer)
        {
            NetConnectionState = ConnectionState.GameServer;
            if (AttachGameServer())
            {
                RaiseEvent(GameStateEvent.GameServerConnected);
            }
            else
            {
                // Without a ticket the server can never attach this client; waiting on the link would only hang.
                RaiseEvent(GameStateEvent.ConnectGameServerFailed);
                Close();
            }
        }
        else if (NetConnectionState == ConnectionState.WaitGateway)
        {
            NetConnectionState = ConnectionState.Gateway;
            try
            {
                SignIn();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A gateway link that never signed in would only ping until the gateway drops it.
                Log.Error(e.Message);
                RaiseEvent(GameStateEvent.ConnectSessionServerFailed);
                Close();
                return;
            }

            var ping = Ping;
            ping.SessionServerReplyPingTime = Now;
            ping.PingSessionServer();
            ping.SendPingSessionServerTime = Now;
            RaiseEvent(GameStateEvent.SessionServerConnected);
        }
    }

    private void Pump()
    {
        _netClient?.Run();
        var now = Now;
        var linkStays = NetConnectionState switch
        {
            ConnectionState.Gateway => PumpGatewayKeepAlive(now),
            ConnectionState.GameServer => PumpGameServerKeepAlive(now),
            ConnectionState.WaitGateway or ConnectionState.WaitGameServer => PumpConnectWait(now),
            _ => true,
        };
        if (!linkStays)
        {
            return;
        }

        if (NetConnectionState != ConnectionState.Idle && now - NetworkReachabilityCheckTime > CheckNetworkReachabilityInterval)
        {
            NetworkReachabilityCheckTime = now;
            if (IsNetworkReachabilityChanged())
            {
                Log.Warning("Network reachability changed.");
                OnNetConnectionClosed();
            }
        }
    }

    private bool PumpGatewayKeepAlive(float now)
    {
        var ping = Ping;
        if (now - ping.SendPingSessionServerTime > NetPing.SessionServerPingInterval)
        {
            if (!ping.PingSessionServer())
            {
                Log.Error("Ping SessionServer failed.");
                OnNetConnectionClosed();
                return false;
            }

            ping.SendPingSessionServerTime = now;
        }

        if (now - ping.SessionServerReplyPingTime > NetPing.SessionServerPingTimeout)
        {
            Log.Warning("No ping response from session server.");
            OnNetConnectionClosed();
            return false;
        }

        return true;
    }

    private bool PumpGameServerKeepAlive(float now)
    {
        var ping = Ping;
        if (ping.IsGameServerPingAnswered)
        {
            if (now - ping.SendPingGameServerTime > NetPing.GameServerPingInterval && !ping.PingGameServer())
            {
                Log.Error("Ping GameServer failed.");
                OnNetConnectionClosed();
                return false;
            }
        }
        else if (now - ping.SendPingGameServerTime > ping.GameServerReplyTimeout)
        {
            Log.Warning("No ping response from gameserver.");
            OnNetConnectionClosed();
            return false;
        }

        return true;
    }

    /// <summary>
    /// A connect is given the keep-alive time-out to complete its key exchange (the connect start set both times);
    /// a transport that never ends it would otherwise hold the agent in the wait, refusing every new connect.
    /// </summary>
    private bool PumpConnectWait(float now)
    {
        var started = NetConnectionState == ConnectionState.WaitGateway ? Ping.SessionServerReplyPingTime : Ping.SendPingGameServerTime;
        if (now - started <= NetPing.SessionServerPingTimeout)
        {
            return true;
        }

        Log.Warning("Connect timed out.");
        OnNetClientConnectEnd(false);
        return false;
    }

    /// <summary>An error of the pump while a connect waits (a refused key exchange) fails that connect.</summary>
    private void EndWaitOnFailure()
    {
        if (NetConnectionState is ConnectionState.WaitGateway or ConnectionState.WaitGameServer)
        {
            OnNetClientConnectEnd(false);
        }
    }

    private void OnPause(bool paused)
    {
        Log.Info("application pause:{0}", paused ? "True" : "False");
        if (paused)
        {
            return;
        }

        if (NetConnectionState == ConnectionState.GameServer)
        {
            Ping.PingGameServer();
            Ping.GameServerReplyTimeout = NetPing.PausePingTimeout;
        }
        else if (NetConnectionState == ConnectionState.Gateway)
        {
            Ping.PingSessionServer();
            Ping.SendPingSessionServerTime = Now;
        }
    }
}
