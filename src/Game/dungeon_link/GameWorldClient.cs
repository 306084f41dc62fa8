using Client.Core.Messenger;
using Client.Core.Session;
using Engine.Diagnostics;
using Client.DungeonLink.Transport;
using Google.Protobuf;

namespace Client.DungeonLink;

/// <summary>
/// The one connection service to the dungeon server of a multi-player run: it owns the framing layer and the
/// dispatcher, keeps the link's status and raises <see cref="GameStateEvent.GameWorldConnected"/>,
/// <see cref="GameStateEvent.ConnectGameWorldFailed"/> and <see cref="GameStateEvent.GameWorldDisconnected"/> at
/// exactly its changes, whoever caused them. Pumped once per logic tick on the main thread; every callback happens
/// inside <see cref="GameUpdate"/>, <see cref="Close"/> or a failed <see cref="Send(GameParticipantProtocolId, IMessage)"/>.
/// </summary>
public sealed class GameWorldClient
{
    private const string Name = nameof(GameWorldClient);

    private readonly GameWorldNetClient _netClient = new();
    private readonly GameWorldClientProtocolDispatcher _protocolDispatcher = new();
    private readonly Callback _onPlatformPause;
    private readonly Callback _onPlatformResume;
    private bool _initialized;

    private GameWorldClient()
    {
        _netClient.ConnectEndHandler = OnNetClientConnectEnd;
        _netClient.DisconnectHandler = OnNetClientDisconnected;
        _netClient.ProtocolHandler = OnNetClientProtocolReceived;
        _protocolDispatcher.Initialize();
        _onPlatformPause = () => OnApplicationPause(true);
        _onPlatformResume = () => OnApplicationPause(false);
    }

    public static GameWorldClient Instance { get; } = new();

    public ConnectionStatus Status { get; private set; }

    /// <summary>Where the room flow's notifications go: the current run, handed in by the shell at start-up.</summary>
    public IDungeonNotifications? Notifications
    {
        get => _protocolDispatcher.Notifications;
        set => _protocolDispatcher.Notifications = value;
    }

    /// <summary>The framing layer, for its round-trip time and its clocks.</summary>
    public GameWorldNetClient NetClient => _netClient;

    /// <summary>
    /// Picks the transport once per process, from the boot settings' transport type, and listens to the platform's
    /// pause; false when the transport cannot be made, which leaves the link unusable.
    /// </summary>
    public bool Initialize(NetClientType netClientType)
    {
        if (_initialized)
        {
            return true;
        }

        if (!_netClient.Initialize(netClientType))
        {
            Log.Error("Initialize GameWorldClient failed.");
            return false;
        }

        Messenger.AddListener(MessengerKeyDefine.Key_PlatformPause, _onPlatformPause);
        Messenger.AddListener(MessengerKeyDefine.Key_PlatformResume, _onPlatformResume);
        _initialized = true;
        return true;
    }

    /// <summary>Starts an attempt whose outcome arrives later as an event; false when it did not start.</summary>
    public bool ConnectGameWorld(string host, int port, bool ssl)
    {
        if (Status != ConnectionStatus.Disconnected)
        {
            Log.Error("Status != Disconnected.");
            return false;
        }

        if (!_initialized)
        {
            Log.Error("GameWorldClient is not initialized.");
            return false;
        }

        Status = ConnectionStatus.Connecting;
        if (!_netClient.Connect(host, port, ssl))
        {
            Status = ConnectionStatus.Disconnected;
            return false;
        }

        return true;
    }

    /// <summary>Sends one dungeon-schema message; a failure closes the link (with its event), so senders need not retry.</summary>
    public bool Send(GameParticipantProtocolId protocolId, IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_netClient.Send(protocolId, message))
        {
            return true;
        }

        Log.Warning("Send GameParticipant protocol {0} failed.", protocolId);
        DropLink();
        return false;
    }

    public bool Send(ProtocolHeader protocol)
    {
        ArgumentNullException.ThrowIfNull(protocol);
        if (_netClient.Send(protocol))
        {
            return true;
        }

        Log.Warning("Send GameParticipant protocol {0} failed.", protocol.ProtocolId);
        DropLink();
        return false;
    }

    public bool SendRaw(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            Log.Error("Source is empty.");
            return false;
        }

        if (_netClient.SendRaw(bytes))
        {
            return true;
        }

        Log.Warning("Send GameParticipant data failed.");
        DropLink();
        return false;
    }

    /// <summary>The per-tick pump of the framing layer.</summary>
    public void GameUpdate()
    {
        // Before the boot picked a transport there is nothing to poll; reporting a missing one every tick would
        // only bury the log.
        if (!_initialized && !_netClient.HasTransport)
        {
            return;
        }

        try
        {
            if (!_netClient.Run())
            {
                Log.Error("GameWorldClient run failed.");
                _netClient.Close();
            }
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            Log.Exception(e);
        }
    }

    /// <summary>Closes the link; a live one reports its drop, an attempt its failure, exactly as if it had happened.</summary>
    public void Close()
    {
        if (Status == ConnectionStatus.Disconnected)
        {
            Log.Warning("Status == Disconnected.");
            return;
        }

        Status = ConnectionStatus.Disconnected;
        _netClient.Close();
    }

    /// <summary>Takes an already open transport as the connected link, in place of any earlier one.</summary>
    internal void Connected(DLTcpClient transport)
    {
        ArgumentNullException.ThrowIfNull(transport);
        if (_netClient.Status != TcpClientStatus.Disconnected)
        {
            _netClient.Close();
        }

        _netClient.Use(transport);
        Status = transport.Status == TcpClientStatus.Connected ? ConnectionStatus.Connected : ConnectionStatus.Disconnected;
    }

    private void DropLink()
    {
        Status = ConnectionStatus.Disconnected;
        _netClient.Close();
    }

    private void OnNetClientConnectEnd(bool success)
    {
        if (success)
        {
            Log.Info("{0} OnNetConnectEnd: {1}", Name, true);
            Status = ConnectionStatus.Connected;
            ShellAccess.GameEvents?.OnGameEvent(GameStateEvent.GameWorldConnected, null);
        }
        else
        {
            Log.Error("{0} OnNetConnectEnd: {1}", Name, false);
            Status = ConnectionStatus.Disconnected;
            ShellAccess.GameEvents?.OnGameEvent(GameStateEvent.ConnectGameWorldFailed, null);
        }
    }

    private void OnNetClientDisconnected()
    {
        Log.Info("GameWorldClient OnNetDisconnected");
        Status = ConnectionStatus.Disconnected;
        ShellAccess.GameEvents?.OnGameEvent(GameStateEvent.GameWorldDisconnected, null);
    }

    private void OnNetClientProtocolReceived(ReadOnlySpan<byte> message) => _protocolDispatcher.Dispatch(message);

    private static void OnApplicationPause(bool paused) => Log.Info("{0} application pause:{1}", Name, paused);
}
