/*
 * Feeds 10,000 generated byte streams to the TCP and WebSocket clients in turn and checks that
 * they end in delivered bodies or a single close, without an unexpected exception. MakeStream
 * draws noise, a key exchange with a random tail, or a mutated valid stream; FeedTcp and
 * FeedWebSocket then cut it into random chunks. Bodies that come out are parsed as a Probe by
 * DecodeLikeADispatcher. One seeded Random drives both the content and the chunk sizes, so adding
 * or removing a draw changes the streams that follow.
 */
using System.Diagnostics;
using Client.Net.Messages;
using Client.Net.Wire;

namespace Client.Tests.Net.Wire;

/// <summary>
/// Random and mutated server streams through the whole receive path (ring, cutting, key exchange, deciphering,
/// decoding). The harness stands in for the connection service: it catches the wire errors the service catches and logs.
/// </summary>
[Collection(WireCollection.Name)]
public sealed class ReceivePathFuzzTests
{
    private const int Streams = 10_000;
    private const uint SendKey = 0x5EED_0001;
    private const uint RecvKey = 0x5EED_0002;
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Sums the bodies from both transports, so the final assertion can tell a run that really
    /// decoded something from one where the streams were all refused early.
    /// </summary>
    private static int _delivered;

    /// <summary>
    /// Random bodies are read as this one shape: the base class's part, a uint, then two strings.
    /// The last string is dropped, since only the act of reading it matters.
    /// </summary>
    private sealed class Probe : VariableLengthPwProtocol
    {
        public string Name = string.Empty;
        public uint Value;

        public override void Encode(ref PacketEncoder encoder) => throw new NotSupportedException("Probe messages are only decoded.");

        public override void Decode(ref PacketDecoder decoder)
        {
            base.Decode(ref decoder);
            Value = decoder.UnpackUInt();
            Name = decoder.UnpackCStyleString(64);
            decoder.UnpackString(8, true);
        }
    }

    [Fact]
    public void Every_stream_ends_in_messages_or_a_clean_close()
    {
        var random = new Random(20261226);
        var clock = Stopwatch.StartNew();
        var outcomes = new int[3];

        for (var i = 0; i < Streams; i++)
        {
            var stream = MakeStream(random);
            var closed = i % 2 == 0 ? FeedTcp(stream, random) : FeedWebSocket(stream, random);
            outcomes[closed ? 0 : 1]++;
            Assert.True(clock.Elapsed < HangGuard, $"stream {i} still running after {HangGuard}");
        }

        // Guards the generator as well as the clients: if no stream closed, none stayed open or no
        // body arrived, the run would have exercised only part of the path.
        Assert.True(outcomes[0] > 0 && outcomes[1] > 0 && _delivered > 0, $"closes {outcomes[0]}, open ends {outcomes[1]}, bodies {_delivered}");
    }

    private static bool FeedTcp(byte[] stream, Random random)
    {
        var client = new FedPwNetClient();
        var events = new TransportEvents(client);
        client.DataReceived += DecodeLikeADispatcher;
        var at = 0;
        var steps = 0;
        while (at < stream.Length && events.Closes == 0)
        {
            // A pass takes at least one byte unless the ring is full, so a 10-byte stream needs at
            // most 10 passes. If a full ring never drains, chunk stays 0 and this stops the loop
            // on pass 12.
            Assert.True(++steps <= stream.Length + 1, "the receive path stopped taking bytes");
            var room = client.RecvBuffer.Capacity - client.RecvBuffer.ContentLength;
            // Feed is handed no more than the ring has room for, and the random limit of 1 to 600
            // bytes lets frames and their length fields be split anywhere.
            var chunk = Math.Min(Math.Min(room, stream.Length - at), 1 + random.Next(600));
            OwnerStep(() => client.Feed(stream.AsSpan(at, chunk)));
            at += chunk;
        }

        _delivered += events.Bodies.Count;
        return events.Closes == 1;
    }

    private static bool FeedWebSocket(byte[] stream, Random random)
    {
        FakeWebSocket? socket = null;
        // The factory runs inside Connect, so socket is set only after that call, and the open
        // event has to be raised before bytes are sent.
        var client = new PwWebSocketNetClient(url => socket = new FakeWebSocket(url));
        var events = new TransportEvents(client);
        client.DataReceived += DecodeLikeADispatcher;
        client.Connect("127.0.0.1", 1, false);
        socket!.RaiseOpen();
        var at = 0;
        while (at < stream.Length && events.Closes == 0)
        {
            var chunk = Math.Min(stream.Length - at, 1 + random.Next(3000));
            socket.RaiseBinary(stream.AsSpan(at, chunk));
            at += chunk;
            OwnerStep(client.Run);
        }

        // Bytes can still be waiting behind the ring when the last message is in, so a few more
        // runs let them through before the outcome is read.
        for (var i = 0; i < 4 && events.Closes == 0; i++)
        {
            OwnerStep(client.Run);
        }

        _delivered += events.Bodies.Count;
        return events.Closes == 1;
    }

    /// <summary>
    /// Exceptions of other types escape and fail the test. ArgumentException also covers its
    /// subclasses, such as ArgumentOutOfRangeException.
    /// </summary>
    private static void OwnerStep(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            // A refused key exchange: the connection service logs it and waits for a valid one.
        }
    }

    /// <summary>
    /// Runs as the DataReceived handler, inside the client's own call, so a decoding error left
    /// uncaught here would surface through Feed or Run. EndParse is skipped when Parse throws.
    /// </summary>
    private static void DecodeLikeADispatcher(Span<byte> body)
    {
        try
        {
            Protocol.EndParse(Protocol.Parse<Probe>(body));
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException)
        {
            // The dispatcher logs a message it cannot decode and goes on with the next one.
        }
    }

    private static byte[] MakeStream(Random random)
    {
        var valid = ValidStream(random);
        // One stream in six is pure noise, one in six has a valid opening with a random tail, and
        // the other four are mutated valid streams.
        switch (random.Next(6))
        {
            case 0:
                var noise = new byte[random.Next(2000)];
                random.NextBytes(noise);
                return noise;
            case 1:
                var tail = new byte[random.Next(3000)];
                random.NextBytes(tail);
                // The intact key exchange gets the stream past the handshake, so the random tail
                // reaches the frame cutting and deciphering behind it.
                return WireTestSupport.Concat(WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(SendKey, RecvKey)), tail);
            default:
                return Mutate(valid, random);
        }
    }

    private static byte[] ValidStream(Random random)
    {
        // The key exchange frame goes first and is not enciphered; the bodies after it are
        // enciphered with RecvKey, the key that exchange carries.
        var parts = new List<byte[]> { WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(SendKey, RecvKey)) };
        for (var i = random.Next(8); i > 0; i--)
        {
            // About one body in ten may reach 19,999 bytes; the others stay below 80, and either
            // kind may be empty.
            var body = new byte[random.Next(10) == 0 ? random.Next(20000) : random.Next(80)];
            random.NextBytes(body);
            parts.Add(WireTestSupport.Frame(WireTestSupport.Encipher(body, RecvKey)));
        }

        return WireTestSupport.Concat([.. parts]);
    }

    private static byte[] Mutate(byte[] stream, Random random)
    {
        var bytes = new List<byte>(stream);
        // Makes one to four changes, stopping early if a removal has emptied the list, because
        // there would be no byte left to index.
        for (var m = 1 + random.Next(4); m > 0 && bytes.Count > 0; m--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(40)));
                    break;
                case 2:
                    var extra = new byte[1 + random.Next(40)];
                    random.NextBytes(extra);
                    bytes.InsertRange(at, extra);
                    break;
                case 3:
                    // Writes a little-endian 0 or 1. On a frame's length field that is too small,
                    // since the length counts its own two bytes.
                    bytes[at] = (byte)random.Next(2);
                    if (at + 1 < bytes.Count)
                    {
                        bytes[at + 1] = 0;
                    }

                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return [.. bytes];
    }
}
