using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Client.DungeonLink;
using Google.Protobuf;

namespace Client.Tests.DungeonLink;

/// <summary>
/// The server end of one dungeon-server link on 127.0.0.1: a listener on a free port, the accepted socket, raw
/// bytes out and whole frames in. Every wait is bounded.
/// </summary>
public sealed class LoopbackPeer : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _socket;

    public LoopbackPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Socket => _socket ?? throw new InvalidOperationException("no client was accepted");

    /// <summary>Pumps the client until the listener has its connection.</summary>
    public void Accept(Action pump)
    {
        var accept = _listener.AcceptSocketAsync();
        Bounded.Until(() => accept.IsCompleted, pump, "accepted connection", Limit);
        _socket = accept.Result;
        _socket.ReceiveTimeout = (int)Limit.TotalMilliseconds;
    }

    public void SendRaw(params byte[] bytes) => Socket.Send(bytes);

    /// <summary>One frame holding the given messages.</summary>
    public static byte[] Frame(params byte[][] messages)
    {
        var body = messages.SelectMany(m => m).ToArray();
        var frame = new byte[body.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)body.Length);
        body.CopyTo(frame, 2);
        return frame;
    }

    /// <summary>One message: id, body size, body.</summary>
    public static byte[] Message(ushort id, ReadOnlySpan<byte> body)
    {
        var message = new byte[body.Length + 4];
        BinaryPrimitives.WriteUInt16LittleEndian(message, id);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(2), (ushort)body.Length);
        body.CopyTo(message.AsSpan(4));
        return message;
    }

    public static byte[] Message(GameParticipantProtocolId id, IMessage body) => Message((ushort)id, body.ToByteArray());

    public static byte[] PingMessage(long org) => Message(1, Int64s(org));

    public static byte[] PongMessage(long org, long rcv, long xmt) => Message(2, Int64s(org, rcv, xmt));

    /// <summary>Reads one whole frame the client sent; its body.</summary>
    public byte[] ReceiveFrame()
    {
        var length = ReadExactly(2);
        return ReadExactly(BinaryPrimitives.ReadUInt16LittleEndian(length));
    }

    public void Dispose()
    {
        _socket?.Dispose();
        _listener.Stop();
    }

    private static byte[] Int64s(params long[] values)
    {
        var bytes = new byte[values.Length * 8];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(i * 8), values[i]);
        }

        return bytes;
    }

    private byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = Socket.Receive(bytes, read, count - read, SocketFlags.None);
            Assert.True(n > 0, "the client closed the connection");
            read += n;
        }

        return bytes;
    }
}
