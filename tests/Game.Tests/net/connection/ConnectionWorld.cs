using Client.Core.Session;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Net.Wire;
using Client.Shell;
using Client.Shell.Handlers;
using Client.Shell.LoginRoad;
using Client.Shell.States;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;

namespace Client.Tests.Net.Connection;

/// <summary>
/// The networking object as the shell builds it (agent, pinger, reconnect manager) with the client root and a state
/// machine whose current state records its events, over a scripted transport and a clock the test moves. The clock
/// starts above 0, as a real one does by the time the client connects.
/// </summary>
public sealed class ConnectionWorld : IDisposable
{
    public const float Tick = 1f / 18f;

    private readonly Host _host = new();
    private readonly GameState?[] _originals;

    public ConnectionWorld(float start = 100f, INetClient? transport = null)
    {
        Now = start;
        ShellServices.Register();
        var boot = new GameObject("GameClient", _host.World);
        Fsm = boot.AddComponent<GameFSM>();

        // Read once the machine has filled the table: read before, on a first run, it would restore nothing.
        _originals = Enumerable.Range(0, (int)GameStateType.Count).Select(i => GameStateManager.Instance.GetState((GameStateType)i)).ToArray();
        Client = boot.AddComponent<GameClient>();
        GameStateManager.Instance.Replace(State);
        Fsm.ChangeState(GameStateType.Login);
        var networking = new GameObject("Networking", _host.World);
        Agent = networking.AddComponent<PwNetAgent>();
        Pinger = networking.AddComponent<NetPing>();
        Agent.Pinger = Pinger;
        Reconnect = networking.AddComponent<ReconnectManager>();
        Agent.RealTime = () => Now;
        Agent.Reachability = () => Reachability;
        Agent.NetClient = transport ?? Transport;
        Gateway.Trusted = new TrustedHosts(["127.0.0.1", "192.168.1.0/24", "gs.example"]);
    }

    public Host Host => _host;

    public float Now { get; set; }

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public GameFSM Fsm { get; }

    public GameClient Client { get; }

    public PwNetAgent Agent { get; }

    public PwGatewayProtocolHandler Gateway => (PwGatewayProtocolHandler)Agent.GatewayProtocolHandler!;

    public PwGameServerProtocolHandler GameServerTable => (PwGameServerProtocolHandler)Agent.GameServerProtocolHandler!;

    public NetPing Pinger { get; }

    public ReconnectManager Reconnect { get; }

    public ScriptedNetClient Transport { get; } = new();

    public EventState State { get; } = new();

    public CapturingLogSink Log { get; } = new();

    public List<GameStateEvent> Events => State.Events;

    /// <summary>Moves the clock one logic tick and pumps the agent.</summary>
    public void Pump(float seconds = Tick)
    {
        Now += seconds;
        Agent.GameUpdate();
    }

    /// <summary>Pumps tick by tick until the condition holds; the number of ticks is bounded.</summary>
    public int PumpUntil(Func<bool> condition, int maxTicks)
    {
        for (var i = 1; i <= maxTicks; i++)
        {
            Pump();
            if (condition())
            {
                return i;
            }
        }

        throw new TimeoutException($"the condition did not hold within {maxTicks} ticks");
    }

    /// <summary>A gateway link whose key exchange has completed, the events and messages of the connect forgotten.</summary>
    public void UpGateway()
    {
        Agent.Token = "user-1";
        Agent.SDKExtra = "extra";
        Agent.SdkId = "ZeDev";
        Agent.ConnectGateway("127.0.0.1", 9000);
        Transport.ConnectEnds(true);
        Pump();
        Transport.Sent.Clear();
        Events.Clear();
    }

    /// <summary>A game-server link whose key exchange has completed, the events and messages of the connect forgotten.</summary>
    public void UpGameServer()
    {
        Agent.GameServerToken = new PwGuid { Data1 = 7 };
        Agent.ConnectGameServer("127.0.0.1", 9001);
        Transport.ConnectEnds(true);
        Pump();
        Transport.Sent.Clear();
        Events.Clear();
    }

    public int SentWithId(byte id) => Transport.Sent.Count(body => body.Length > 0 && body[0] == id);

    public void Dispose()
    {
        _host.Quit();
        Log.Dispose();
        foreach (var state in _originals.OfType<GameState>())
        {
            GameStateManager.Instance.Replace(state);
        }
    }

    public sealed class EventState() : GameState(GameStateType.Login)
    {
        public List<GameStateEvent> Events { get; } = [];

        /// <summary>Runs at each event, while the agent is still inside the call that raised it.</summary>
        public Action<GameStateEvent>? OnEvent { get; set; }

        protected internal override void OnGameEventCore(GameStateEvent gameEvent, GameStateEventArgs? args)
        {
            Events.Add(gameEvent);
            OnEvent?.Invoke(gameEvent);
        }
    }
}

/// <summary>
/// A transport the test drives: connects are recorded (or fail at once when told), bodies sent are kept as given,
/// and whatever the test queues is raised from inside <see cref="Run"/>, as the real transports do.
/// </summary>
public sealed class ScriptedNetClient : INetClient
{
    private readonly Queue<Action> _duringRun = new();

    public event Action<bool>? ConnectEnd;

    public event INetClient.DataReceivedDelegate? DataReceived;

    public event Action? ConnectionClosed;

    public List<(string Host, int Port, bool Ssl)> Connects { get; } = [];

    public List<byte[]> Sent { get; } = [];

    public int Closes { get; private set; }

    public Exception? ConnectFailure { get; set; }

    public Exception? RunFailure { get; set; }

    public void Connect(string host, int port, bool ssl)
    {
        Connects.Add((host, port, ssl));
        if (ConnectFailure is { } failure)
        {
            throw failure;
        }
    }

    public void Close() => Closes++;

    public void Send(Span<byte> body) => Sent.Add(body.ToArray());

    public void Run()
    {
        if (RunFailure is { } failure)
        {
            RunFailure = null;
            throw failure;
        }

        while (_duringRun.TryDequeue(out var action))
        {
            action();
        }
    }

    public void ConnectEnds(bool success) => _duringRun.Enqueue(() => ConnectEnd?.Invoke(success));

    public void Receives(byte[] body) => _duringRun.Enqueue(() => DataReceived?.Invoke(body.ToArray()));

    public void Loses() => _duringRun.Enqueue(() => ConnectionClosed?.Invoke());
}
