/*
 * Measures how a batch of game-server messages is dispatched, once by calling the protocol handler
 * directly and once through the agent's update. Setup builds the agent on a fake transport,
 * completes the connection by hand, points script calls at a Lua state of its own and encodes the
 * batch. Both benchmarks replay the same bytes, so the handlers meet identical messages in every
 * operation.
 */
using BenchmarkDotNet.Attributes;
using Client.Core.Script.Binding;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Net.Rpc;
using Client.Net.Wire;
using Client.Shell;
using Client.Shell.Handlers;
using Engine.Core;
using Engine.Loop;
using Google.Protobuf;
using Kprotocol;

namespace Game.Bench.Net;

/// <summary>
/// One game-server frame of about 4 KiB holding 51 small messages (client-ping replies, task values of 18 entries and
/// script calls of a 9-entry table), through the game server's handler table alone and through the whole pump of
/// one tick that finds it pending. Script calls reach a script state's <c>ClientEvent:OnServerRpc</c>.
/// </summary>
[MemoryDiagnoser]
public class GameServerDispatchBench
{
    private Host _host = null!;
    private PwNetAgent _agent = null!;
    private PendingFrameClient _transport = null!;
    private LuaEnv _env = null!;
    private byte[] _frame = [];

    public int MessagesPerFrame { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        ShellServices.Register();
        _host = new Host();
        var networking = new GameObject("Networking", _host.World);
        _agent = networking.AddComponent<PwNetAgent>();
        _agent.Pinger = networking.AddComponent<NetPing>();
        // The clock stands still at 100, so the agent sees no time pass between ticks, however
        // long the run lasts.
        _agent.RealTime = static () => 100f;
        _transport = new PendingFrameClient();
        _agent.NetClient = _transport;
        _agent.GameServerToken = new PwGuid();
        _agent.ConnectGameServer("127.0.0.1", 1);
        // The fake Connect does nothing, so the end of the connection attempt has to be raised
        // here, after ConnectGameServer.
        _transport.RaiseConnectEnd();
        _env = new LuaEnv();
        _env.DoString("ClientEvent = {} function ClientEvent:OnServerRpc(value) last = value end");
        var table = (PwGameServerProtocolHandler)_agent.GameServerProtocolHandler!;
        // The registered script-call handler is taken out first, so that the new one alone
        // receives the id and runs calls in _env, where OnServerRpc is defined.
        table.RemoveHandler((byte)S2CProto.s2c_scriptcall);
        table.AddHandler((byte)S2CProto.s2c_scriptcall, payload => RemoteProcedureCall.OnServerCall(payload, _env));
        (_frame, MessagesPerFrame) = BuildFrame();
        // Guards the size named in the benchmark descriptions: a change to the messages that takes
        // the frame outside 3584 to 4096 bytes stops the run.
        if (_frame.Length is < 3584 or > 4096)
        {
            throw new InvalidOperationException($"The frame is {_frame.Length} bytes, not about 4 KiB.");
        }

        Console.WriteLine($"// frame: {_frame.Length} bytes, {MessagesPerFrame} messages");
        _transport.Frame = _frame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Quit();
        _env.Dispose();
    }

    [Benchmark(Description = "HandleProtocol, one 4 KiB frame of 51 messages")]
    public void HandleFrame() => _agent.GameServerProtocolHandler!.HandleProtocol(_frame);

    [Benchmark(Description = "Pump of one tick with that frame pending")]
    public void PumpTick() => _agent.GameUpdate();

    private static (byte[] Frame, int Messages) BuildFrame()
    {
        var tasks = new PlayerTaskData();
        for (uint i = 0; i < 18; i++)
        {
            tasks.Int64Tasks.Add(new PlayerTaskData.Types.Int64Task { Id = 0x10000 + i, Value = 1000 + i });
        }

        byte[] scriptValue = ScriptTable();
        var messages = new List<byte[]>();
        // Seventeen rounds of three messages give the 51, with the kinds interleaved so that
        // consecutive messages go to different handlers.
        for (var i = 0; i < 17; i++)
        {
            // These are the bytes Message would give for an empty payload: the id, then a length
            // of 2.
            messages.Add([(byte)S2CProto.s2c_replyclientping, 2, 0]);
            messages.Add(Message(S2CProto.s2c_syncplayertaskvalue, tasks.ToByteArray()));
            messages.Add(Message(S2CProto.s2c_scriptcall, scriptValue));
        }

        return (messages.SelectMany(m => m).ToArray(), messages.Count);
    }

    /// <summary>A table of six entries as the script codec writes it, taken from a script state.</summary>
    private static byte[] ScriptTable()
    {
        using var env = new LuaEnv();
        env.DoString("value = { 1, 2, 3, 4, 5, name = 'reward', count = 40, kind = 'item', nested = { 7, 'x', 9.5 } }");
        var buffer = new byte[1024];
        // The state is used under its lock, and the range copies the written bytes into an array
        // of exact length, which outlives both the buffer and the state.
        lock (env.SyncRoot)
        {
            env.State.GetGlobal("value");
            return buffer[..RemoteProcedureCall.SaveLua2Buffer(buffer, env.State)];
        }
    }

    /// <summary>
    /// The length is little-endian and counts its own two bytes but not the id. A 300-byte payload
    /// gives 302, written as 2E 01; a payload above 65,533 bytes would not fit.
    /// </summary>
    private static byte[] Message(S2CProto id, byte[] payload) =>
        [(byte)id, (byte)(payload.Length + 2), (byte)((payload.Length + 2) >> 8), .. payload];

    /// <summary>A transport that delivers the same frame body from inside every <see cref="Run"/>.</summary>
    private sealed class PendingFrameClient : INetClient
    {
        private byte[] _copy = [];

        public event Action<bool>? ConnectEnd;

        public event INetClient.DataReceivedDelegate? DataReceived;

        /// <summary>
        /// This transport never closes, so subscribers are accepted and dropped.
        /// </summary>
        public event Action? ConnectionClosed
        {
            add { }
            remove { }
        }

        public byte[] Frame
        {
            get => _copy;
            // Cloned so that the pump and HandleFrame each read an array of their own.
            set => _copy = (byte[])value.Clone();
        }

        public void RaiseConnectEnd() => ConnectEnd?.Invoke(true);

        public void Connect(string host, int port, bool ssl)
        {
        }

        public void Close()
        {
        }

        public void Send(Span<byte> body)
        {
        }

        public void Run() => DataReceived?.Invoke(_copy);
    }
}
