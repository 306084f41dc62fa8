using BenchmarkDotNet.Attributes;
using Client.Net.Messages;
using Client.Net.Wire;

namespace Game.Bench.Net;

/// <summary>
/// One message through the whole game-server wire without a socket, sent as the connection service sends it: encode,
/// encipher and frame in the send ring, hand the bytes to the receive ring, cut, decipher and decode. Beside it, the
/// bound on that path: the cipher's bare table walk over the same bytes, where each key word needs the one before.
/// The path walks twice (once to encipher, once to decipher), so twice the walk is the floor of the path.
/// </summary>
[MemoryDiagnoser]
public class WirePathBenchmarks
{
    private const uint Key = 0x2468_ACE0;

    private LoopedClient _client = null!;
    private BulkMessage _outgoing = null!;
    private BulkMessage _incoming = null!;
    private PwKeystream _keystream = null!;

    [Params(64, 4096)]
    public int MessageBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var constants = PwCipherConstants.Load(ConstantsPath());
        PwEncipher.Install(constants);
        _keystream = PwEncipher.Keystream;
        _client = new LoopedClient();
        _client.AcceptKeys(Key);
        _outgoing = new BulkMessage(MessageBytes - 3);
        new Random(1).NextBytes(_outgoing.Payload);
        _incoming = new BulkMessage(MessageBytes - 3);
        _client.DataReceived += body => _incoming.Deserialize(body);
    }

    [Benchmark(Baseline = true)]
    public int EncodeEncipherFrameCutDecipherDecode()
    {
        // A new size each time, as a sender builds a new message for every send.
        _outgoing.ProtocolSize = 0;
        _client.Send(_outgoing);
        _client.Deliver();
        return _incoming.ProtocolSize;
    }

    /// <summary>
    /// The key words of one message's worth of bytes and nothing else: no load, xor or store of the data. They are
    /// walked by the cipher's own walk, so the path and this bound differ only by what the path does besides walking.
    /// </summary>
    [Benchmark]
    public uint BareTableWalk()
    {
        var wordCount = MessageBytes / 4;
        var walk = new PwKeystream.PwKeyWalk(_keystream, Key, wordCount);
        var k = walk.Word;
        for (var w = 1; w < wordCount; w++)
        {
            walk.Step(k);
            k = walk.Word;
        }

        return k;
    }

    private static string ConstantsPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "keys", "wire-cipher.dev.json");
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("content/keys/wire-cipher.dev.json not found above the benchmark.");
    }

    private sealed class BulkMessage(int payloadLength) : VariableLengthPwProtocol
    {
        public byte[] Payload { get; } = new byte[payloadLength];

        public override void Encode(ref PacketEncoder encoder)
        {
            base.Encode(ref encoder);
            encoder.Pack(Payload.AsSpan());
        }

        public override void Decode(ref PacketDecoder decoder)
        {
            base.Decode(ref decoder);
            decoder.UnpackByteArray(Payload.Length, Payload);
        }
    }

    /// <summary>
    /// The enciphered TCP transport with its send ring wired straight to its receive ring: the bytes move once, from
    /// ring to ring, as a socket moves them from the send ring to the kernel and from the kernel to the receive ring.
    /// </summary>
    private sealed class LoopedClient() : PwNetClient(BufferSize)
    {
        public void AcceptKeys(uint key)
        {
            var record = new ACCOUNT_BEGIN { ClientKey = PwEncipher.NE_MAKEKEY(key), ServerKey = PwEncipher.NE_MAKEKEY(key) };
            var body = new byte[ACCOUNT_BEGIN.WireSize + 2];
            record.Serialize(body, 2);
            body[0] = (byte)body.Length;
            RecvBuffer.Write(body);
            ParsePacket();
        }

        public void Deliver()
        {
            for (var run = SendBuffer.HeadRun; !run.IsEmpty; run = SendBuffer.HeadRun)
            {
                RecvBuffer.Write(run);
                SendBuffer.Skip(run.Length);
            }

            ParsePacket();
        }
    }
}
