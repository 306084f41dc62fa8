/*
 * Drives a GameWorldClient for one tick at a time over a fake transport that offers one prebuilt
 * frame on each Run and discards what is sent. Setup puts a counting receiver in the static
 * ShellAccess.GameEvents, encodes the frame once and hands the open transport to the link. The
 * benchmark then updates the link, sends the local move and returns the receiver's running count.
 * Cleanup must run afterwards, because it puts the former event receiver back.
 */
using BenchmarkDotNet.Attributes;
using Client.Core.Session;
using Client.DungeonLink;
using Client.DungeonLink.Transport;
using DLProto;
using Engine.Core;
using Google.Protobuf;

namespace Game.Bench.DungeonLink;

/// <summary>
/// One tick of the dungeon-server link in a four-player run: the transport finds one frame holding a frame packet of
/// four players' moves, the framing layer cuts it, the dispatcher decodes it into a pooled packet and raises the
/// frame event, whose receiver walks its actions; then the local move is encoded and sent. The sockets are left out.
/// </summary>
[MemoryDiagnoser]
public class LinkPumpBench
{
    private readonly PendingFrameLink _transport = new();
    private readonly UploadAction _move = new() { FrameIndex = 1, ActionType = HeroActionType.Move, Move = new Move { DirX = 512, DirY = -256 } };
    private readonly ActionCounter _receiver = new();
    private IGameEvents? _shellEvents;
    private Engine.Loop.Host? _host;
    private GameWorldClient? _link;

    [GlobalSetup]
    public void Setup()
    {
        _shellEvents = ShellAccess.GameEvents;
        ShellAccess.GameEvents = _receiver;
        var packet = new FramePacket();
        var frame = new FrameData { FrameIndex = 1 };
        for (uint role = 1; role <= 4; role++)
        {
            frame.Actions.Add(new HeroAction { RoleId = role, ActionType = HeroActionType.Move, Move = new Move { DirX = 1024, DirY = (int)role * 100 } });
        }

        packet.Frames.Add(frame);
        var body = packet.ToByteArray();
        // The six header bytes are three 16-bit fields: a length that leaves out only itself, the
        // message id and the body length. A 60-byte body gives a 66-byte array with 64 in the
        // first field and 60 in the third.
        _transport.Frame = new byte[body.Length + 6];
        BitConverter.TryWriteBytes(_transport.Frame.AsSpan(0), (ushort)(body.Length + 4));
        BitConverter.TryWriteBytes(_transport.Frame.AsSpan(2), (ushort)GameParticipantProtocolId.GameFrame);
        BitConverter.TryWriteBytes(_transport.Frame.AsSpan(4), (ushort)body.Length);
        body.CopyTo(_transport.Frame, 6);
        _host = new Engine.Loop.Host();
        _link = new GameObject("DLNetworking", _host.World).AddComponent<GameWorldClient>();
        _link.Connected(_transport);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _link?.Close();
        _host?.Quit();
        ShellAccess.GameEvents = _shellEvents;
    }

    [Benchmark]
    public int ReceiveFourPlayersAndSendTheMove()
    {
        _link!.GameUpdate();
        _link.Send(GameParticipantProtocolId.GameAction, _move);
        // The count is a running total, never reset: each frame packet received adds four.
        return _receiver.Actions;
    }

    private sealed class PendingFrameLink : DLTcpClient
    {
        public byte[] Frame { get; set; } = [];

        public Action<bool>? ConnectEndHandler { get; set; }

        public Action? CloseHandler { get; set; }

        public ConsumeFunc? ConsumeHandler { get; set; }

        public TcpClientStatus Status { get; private set; } = TcpClientStatus.Connected;

        public bool Connect(string hostName, int port, bool ssl) => throw new NotSupportedException("the bench link is open from the start");

        public bool Run()
        {
            // The handler's result is ignored and the whole array is offered again on the next
            // Run, so Frame must hold complete frames.
            ConsumeHandler?.Invoke(Frame);
            return true;
        }

        public void Close() => Status = TcpClientStatus.Disconnected;

        public bool Send(ReadOnlySpan<byte> bytes) => true;
    }

    private sealed class ActionCounter : IGameEvents
    {
        public int Actions { get; private set; }

        public void OnGameEvent(GameStateEvent gameEvent, GameStateEventArgs? args)
        {
            // Other events, and null arguments, fall through uncounted. Only the number is kept,
            // so no reference to the pooled packet outlives the call.
            if (args is GameWorldFrameEventArgs { Frame: { } packet })
            {
                foreach (var frame in packet.Frames)
                {
                    Actions += frame.Actions.Count;
                }
            }
        }
    }
}
