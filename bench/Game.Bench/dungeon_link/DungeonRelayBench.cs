using System.Buffers.Binary;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Client.DungeonLink;
using DLProto;
using Google.Protobuf;
using LocalServer.Dungeon;

namespace Game.Bench.DungeonLink;

/// <summary>
/// The loopback dungeon server's relay in a four-player run: one player's move goes up over its TCP connection and the
/// server stamps it with that connection's role and sends it, as a frame packet, to the three others; one operation
/// ends when all three have read it. Loopback sockets and the server's threads are inside the figure (its allocations
/// are the process's, server and readers included).
/// </summary>
[MemoryDiagnoser]
public class DungeonRelayBench
{
    private const int Players = 4;

    private readonly TcpClient[] _clients = new TcpClient[Players];
    private readonly NetworkStream[] _streams = new NetworkStream[Players];
    private readonly byte[] _header = new byte[6];
    private readonly byte[] _body = new byte[1024];
    private LoopbackDungeonServer? _server;
    private byte[] _move = [];

    [GlobalSetup]
    public void Setup()
    {
        var party = Enumerable.Range(1, Players).Select(i => new DungeonPartyMember((uint)i, Guid.NewGuid())).ToArray();
        _server = LoopbackDungeonServer.Start(new DungeonServerOptions { Party = party, WebSocketPort = null, PingInterval = TimeSpan.FromHours(1) });
        for (int i = 0; i < Players; i++)
        {
            _clients[i] = new TcpClient(LoopbackDungeonServer.Host, _server.TcpPort) { NoDelay = true };
            _streams[i] = _clients[i].GetStream();
            _streams[i].Write(Frame(GameParticipantProtocolId.Attach, new AttachRequest
            {
                RoleId = party[i].RoleId, Token = ByteString.CopyFrom(party[i].Token.ToByteArray()), DungeonId = 2,
            }));
            ReadUntil(_streams[i], GameParticipantProtocolId.NotifyChooseRoom);
        }

        _move = Frame(GameParticipantProtocolId.GameAction, new UploadAction
        {
            FrameIndex = 7, ActionType = HeroActionType.Move, Move = new Move { DirX = 512, DirY = -256 },
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var client in _clients)
        {
            client?.Dispose();
        }

        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public int RelayOneMoveToThreeOthers()
    {
        _streams[0].Write(_move);
        int read = 0;
        for (int i = 1; i < Players; i++)
        {
            read += ReadUntil(_streams[i], GameParticipantProtocolId.GameFrame);
        }

        return read;
    }

    private static byte[] Frame(GameParticipantProtocolId id, IMessage body)
    {
        var bytes = body.ToByteArray();
        var frame = new byte[bytes.Length + 6];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(bytes.Length + 4));
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)id);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), (ushort)bytes.Length);
        bytes.CopyTo(frame, 6);
        return frame;
    }

    // Frames of other kinds are skipped; the body size of the one looked for is the result.
    private int ReadUntil(NetworkStream stream, GameParticipantProtocolId id)
    {
        while (true)
        {
            stream.ReadExactly(_header);
            int bodySize = BinaryPrimitives.ReadUInt16LittleEndian(_header.AsSpan(4));
            stream.ReadExactly(_body, 0, bodySize);
            if (BinaryPrimitives.ReadUInt16LittleEndian(_header.AsSpan(2)) == (ushort)id)
            {
                return bodySize;
            }
        }
    }
}
