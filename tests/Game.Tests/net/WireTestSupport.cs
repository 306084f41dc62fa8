using System.Buffers.Binary;
using Client.Net.Messages;
using Client.Net.Wire;

namespace Client.Tests.Net;

/// <summary>The pools and the cipher table are process-wide; the wire tests run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WireCollection
{
    public const string Name = "wire";
}

internal static class WireTestSupport
{
    private static readonly Lazy<PwCipherConstants> DevelopmentConstants = new(LoadAndInstall);

    public static PwCipherConstants Constants => DevelopmentConstants.Value;

    public static string DevelopmentConstantsPath => Path.Combine(Repository.Content, "keys", "wire-cipher.dev.json");

    /// <summary>A body framed as it travels: two length bytes that count themselves, then the body.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> body)
    {
        var frame = new byte[body.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)frame.Length);
        body.CopyTo(frame.AsSpan(2));
        return frame;
    }

    /// <summary>Everything the ring holds, taken out of it.</summary>
    public static byte[] Drain(NetRingBuffer ring)
    {
        var bytes = new byte[ring.ContentLength];
        ring.Read(bytes.AsSpan());
        return bytes;
    }

    /// <summary>
    /// The length of the frame <see cref="PlaceSendTail"/> leaves queued: a 1-byte body and its length.
    /// </summary>
    public const int KeptFrameLength = 3;

    /// <summary>
    /// Moves the tail of an empty send ring to <paramref name="tail"/>. An emptied ring starts again at its start, so
    /// a tail elsewhere needs bytes left queued: a filler moves the tail, a 1-byte body is queued behind it and the
    /// filler is taken off, which leaves that one frame (<see cref="KeptFrameLength"/> bytes) queued.
    /// </summary>
    public static void PlaceSendTail(NetRingBuffer ring, Action<byte[]> send, int tail)
    {
        Assert.Equal(0, ring.ContentLength);
        var fillerFrame = tail - KeptFrameLength - FrameCutter.RingStart;
        send(new byte[fillerFrame - 2]);
        send(new byte[1]);
        ring.Read(new byte[fillerFrame]);
    }

    /// <summary>Everything the ring holds but its last <paramref name="kept"/> bytes, taken out of it.</summary>
    public static byte[] DrainAllBut(NetRingBuffer ring, int kept)
    {
        var bytes = new byte[ring.ContentLength - kept];
        ring.Read(bytes.AsSpan());
        return bytes;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>The key-exchange body as a server builds it for the given plain keys.</summary>
    public static byte[] KeyExchangeBody(uint clientSendKey, uint clientRecvKey, byte protocolType = 32, byte mode = 0)
    {
        _ = Constants;
        var record = new ACCOUNT_BEGIN
        {
            ProtocolType = protocolType,
            Mode = mode,
            ClientKey = PwEncipher.NE_MAKEKEY(clientSendKey),
            ServerKey = PwEncipher.NE_MAKEKEY(clientRecvKey),
        };
        var body = new byte[ACCOUNT_BEGIN.WireSize];
        Assert.Equal(ACCOUNT_BEGIN.WireSize, record.Serialize(body, 0));
        return body;
    }

    public static byte[] Encipher(ReadOnlySpan<byte> plain, uint key)
    {
        var copy = plain.ToArray();
        PwEncipher.QMX_DecodeEncode((ulong)copy.Length, copy, key);
        return copy;
    }

    /// <summary>Runs <paramref name="step"/> until <paramref name="done"/> holds; fails after the time limit.</summary>
    public static void RunUntil(Action step, Func<bool> done, TimeSpan limit, string what)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"Timed out after {limit.TotalSeconds} s waiting for {what}.");
            }

            step();
            Thread.Sleep(1);
        }
    }

    private static PwCipherConstants LoadAndInstall()
    {
        var constants = PwCipherConstants.Load(DevelopmentConstantsPath);
        PwEncipher.Install(constants);
        return constants;
    }
}

/// <summary>A TCP transport without a socket, fed by the test, so frame cutting can be driven byte by byte.</summary>
internal class FedNetClient : NetClient
{
    public FedNetClient(int bufferSize = BufferSize)
        : base(bufferSize)
    {
    }

    public void Feed(ReadOnlySpan<byte> bytes)
    {
        RecvBuffer.Write(bytes);
        ParsePacket();
    }

    public byte[] TakeSent() => WireTestSupport.Drain(SendBuffer);
}

/// <summary>The enciphered TCP transport without a socket.</summary>
internal sealed class FedPwNetClient : PwNetClient
{
    public FedPwNetClient()
        : base(BufferSize)
    {
    }

    public void Feed(ReadOnlySpan<byte> bytes)
    {
        RecvBuffer.Write(bytes);
        ParsePacket();
    }

    public byte[] TakeSent() => WireTestSupport.Drain(SendBuffer);

    public void ReportSocketConnected(bool success) => OnConnectEnd(success);
}

/// <summary>Records what a transport raised.</summary>
internal sealed class TransportEvents
{
    public TransportEvents(INetClient client)
    {
        client.DataReceived += body => Bodies.Add(body.ToArray());
        client.ConnectEnd += ok => ConnectEnds.Add(ok);
        client.ConnectionClosed += () => Closes++;
    }

    public List<byte[]> Bodies { get; } = [];

    public List<bool> ConnectEnds { get; } = [];

    public int Closes { get; set; }
}
