using Client.Core.Messenger;
using Client.Core.Session;
using Engine.Core;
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
/// The component lives on the engine object "DLNetworking", which the shell makes while it sets up networking; the
/// first one made is the process's link, and a second one is refused.
/// </summary>
public sealed class GameWorldClient : Behaviour
{
    private const string ClientName = nameof(GameWorldClient);

    private static GameWorldClient? _instance;

    private readonly GameWorldNetClient _netClient = new();
    private readonly GameWorldClientProtocolDispatcher _protocolDispatcher = new();
    private readonly Callback _onPlatformPause;
    private readonly Callback _onPlatformResume;
    private bool _initialized;

    public GameWorldClient()
    {
        _onPlatformPause = () => LogPause(true);
        _onPlatformResume = () => LogPause(false);
    }

    /// <summary>The link; the shell creates it while it sets up networking, before any run can use it.</summary>
    public static GameWorldClient Instance =>
        _instance ?? throw new InvalidOperationException("the dungeon-server link \"GameWorldClient\" has not been created");

    /// <summary>The link, or none before the shell made it: for callers to which no link means nothing to do.</summary>
    public static GameWorldClient? InstanceOrNone => _instance;

    /// <summary>
    /// Where the room flow's notifications go: the current run, handed in by the shell at start-up, before the
    /// link exists, so it is kept for whichever link is made.
    /// </summary>
    public static IDungeonNotifications? Notifications { get; set; }

    public ConnectionStatus Status { get; private set; }

    /// <summary>The framing layer, for its round-trip time and its clocks.</summary>
    public GameWorldNetClient NetClient => _netClient;

    /// <summary>
    /// Takes the transport type from the boot settings; a link that cannot make its transport stays disabled and
    /// unusable, and so does a second link while the first lives.
    /// </summary>
    protected override void Awake()
    {
        if (_instance is not null)
        {
            Enabled = false;
            Log.Error("Duplicated GameWorldClient instance.");
            return;
        }

        _instance = this;
        if (!_netClient.Initialize((ShellAccess.Boot?.Settings ?? BootSettings.Default).NetClientType))
        {
            Log.Error("Initialize GameWorldClient failed.");
            Enabled = false;
            return;
        }

        _netClient.ConnectEndHandler = OnNetClientConnectEnd;
        _netClient.DisconnectHandler = OnNetClientDisconnected;
        _netClient.ProtocolHandler = OnNetClientProtocolReceived;
        _protocolDispatcher.Initialize();
        Messenger.AddListener(MessengerKeyDefine.Key_PlatformPause, _onPlatformPause);
        Messenger.AddListener(MessengerKeyDefine.Key_PlatformResume, _onPlatformResume);
        _initialized = true;
    }

    protected override void OnDestroy()
    {
        if (_initialized)
        {
            Messenger.RemoveListener(MessengerKeyDefine.Key_PlatformPause, _onPlatformPause);
            Messenger.RemoveListener(MessengerKeyDefine.Key_PlatformResume, _onPlatformResume);
        }

        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void OnApplicationPause(bool paused) => LogPause(paused);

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
            Log.Info("{0} OnNetConnectEnd: {1}", ClientName, true);
            Status = ConnectionStatus.Connected;
            ShellAccess.GameEvents?.OnGameEvent(GameStateEvent.GameWorldConnected, null);
        }
        else
        {
            Log.Error("{0} OnNetConnectEnd: {1}", ClientName, false);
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

    private static void LogPause(bool paused) => Log.Info("{0} application pause:{1}", ClientName, paused);
}
