/*
 * Compares sending a message object with sending its encoded bytes, for ring positions where the
 * frame lies whole, crosses the end or does not fit. Connected builds a client that has its keys,
 * and Prepare then moves the ring's tail and queues pending bytes. RunMessage supplies predictable
 * content or an encoding that fails half-way. Expected frames are worked out separately with
 * WireTestSupport, so an error shared by both ways of sending is noticed as well.
 */
using Client.Net.Messages;
using Client.Net.Wire;
using Engine.Tests.Loop;

namespace Client.Tests.Net.Wire;

/// <summary>
/// A message handed to the TCP transport is encoded where its frame will lie in the send ring. Whatever the ring's
/// state, the bytes that leave and the errors that are thrown are those of encoding the message into a buffer and
/// sending that buffer as a body.
/// </summary>
[Collection(WireCollection.Name)]
public sealed class MessageSendTests
{
    private const uint SendKey = 0x2468_ACE0;
    private const uint RecvKey = 0x9E37_79B9;
    private const int Capacity = NetClient.BufferSize;

    // The filler moves the ring's tail there, with one short frame left queued, since an emptied ring starts again at
    // its start; what is pending stays queued beside the message.
    public static TheoryData<string, int, int, int> RingStates => new()
    {
        { "at the ring's start", 0, 0, 61 },
        { "after bytes still queued", 0, 1000, 61 },
        { "ending at the ring's end", Capacity - 63 - 2, 0, 61 },
        { "with its length field across the end", Capacity - 1 - 2, 0, 61 },
        { "with its body across the end inside a word", Capacity - 7 - 2, 0, 61 },
        { "with its body across the end in the tail", Capacity - 62 - 2, 0, 61 },
        { "large and across the end", Capacity - 1002 - 2, 0, 4099 },
        { "while the queued bytes wrap round the end", Capacity - 100 - 2, 200, 61 },
        { "large while the queued bytes wrap round the end", Capacity - 100 - 2, 200, 30_001 },
    };

    /// <summary>
    /// In the third case the frames take 60,002 and 6,002 bytes, 66,004 together, which is more
    /// than the ring holds. In the last, -200 makes a message that writes 200 bytes and then
    /// throws; its frame would start 100 bytes before the ring's end, so the failure comes after
    /// the encoding has passed that end.
    /// </summary>
    public static TheoryData<string, int, int, int, Type> Refusals => new()
    {
        { "longer than the message room", 0, 0, NetClient.MessageRoom + 1, typeof(ArgumentException) },
        { "too long for a frame", 0, 0, NetClient.MaxBodyLength + 1, typeof(ArgumentOutOfRangeException) },
        { "more than the ring has room for", 0, 60_000, 6000, typeof(InvalidOperationException) },
        { "more than the ring has room for while its bytes wrap", Capacity - 100 - 2, 60_000, 6000, typeof(InvalidOperationException) },
        { "failing part-way through its encoding", Capacity - 100 - 2, 0, -200, typeof(InvalidDataException) },
    };

    /// <summary>
    /// Two clients are brought to the same state, so their whole output must match, pending bytes
    /// included. The second check compares the last frame with one built apart from both clients.
    /// </summary>
    [Theory]
    [MemberData(nameof(RingStates))]
    public void An_enciphered_message_goes_out_as_its_encoding_sent_as_a_body(string what, int filler, int pending, int length)
    {
        var message = new RunMessage(length, 5);
        var byMessage = Connected(filler, pending);
        var byBody = Connected(filler, pending);

        byMessage.Send(message);
        byBody.Send(MessageBytes.Of(message));

        var sent = byMessage.TakeSent();
        Assert.True(byBody.TakeSent().AsSpan().SequenceEqual(sent), what);
        var frame = WireTestSupport.Frame(WireTestSupport.Encipher(MessageBytes.Of(message), SendKey));
        Assert.True(sent.AsSpan(sent.Length - frame.Length).SequenceEqual(frame), what);
    }

    [Theory]
    [MemberData(nameof(RingStates))]
    public void A_plain_message_goes_out_as_its_encoding_framed(string what, int filler, int pending, int length)
    {
        var message = new RunMessage(length, 6);
        var client = new FedNetClient();
        Prepare(client.SendBuffer, body => client.Send(body), filler, pending);
        // Filler and pending bytes leave first, so this count marks where the message's own frame
        // starts in what is sent.
        var before = client.SendBuffer.ContentLength;

        client.Send(message);

        var sent = client.TakeSent();
        Assert.True(sent.AsSpan(before).SequenceEqual(WireTestSupport.Frame(MessageBytes.Of(message))), what);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_message_that_cannot_be_sent_throws_as_its_body_would_and_queues_nothing(
        string what, int filler, int pending, int length, Type error)
    {
        var message = new RunMessage(length, 7);
        var client = Connected(filler, pending);
        var queued = client.SendBuffer.ContentLength;

        Assert.Throws(error, () => client.Send(message));
        // MessageBytes.Of is inside the lambda because the encoding itself may be what throws, as
        // it does for the failing message.
        Assert.Throws(error, () => client.Send(MessageBytes.Of(message)));

        Assert.True(client.SendBuffer.ContentLength == queued, what);
        // An unchanged length alone would not show damage left by the failed attempts. A further
        // message must still go out exactly as the key and its own bytes dictate. The pending
        // bytes are taken out first so that the new frame stands alone.
        var next = new RunMessage(61, 8);
        var pendingBytes = client.TakeSent();
        client.Send(next);
        var frame = WireTestSupport.Frame(WireTestSupport.Encipher(MessageBytes.Of(next), SendKey));
        Assert.True(client.TakeSent().AsSpan().SequenceEqual(frame), what);
        Assert.Equal(queued, pendingBytes.Length);
    }

    [Theory]
    [InlineData(61)]
    [InlineData(4099)]
    public void A_message_over_the_websocket_transport_goes_out_as_its_encoding_sent_as_a_body(int length)
    {
        var message = new RunMessage(length, 9);
        FakeWebSocket? socket = null;
        INetClient client = new PwWebSocketNetClient(url => socket = new FakeWebSocket(url));
        client.Connect("127.0.0.1", 1, false);
        socket!.RaiseOpen();
        socket.RaiseBinary(WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(SendKey, RecvKey)));
        // The fed key record takes effect during Run, so this has to come before Send, which needs
        // the send key.
        client.Run();

        client.Send(message);

        var frame = WireTestSupport.Frame(WireTestSupport.Encipher(MessageBytes.Of(message), SendKey));
        Assert.Equal(frame, Assert.Single(socket.Sent));
    }

    [Fact]
    public void Messages_sent_and_received_round_the_rings_allocate_nothing_once_warm()
    {
        var messages = new[] { new RunMessage(61, 1), new RunMessage(4093, 2), new RunMessage(12_345, 3), new RunMessage(1, 4) };
        var client = Connected(0, 0);
        var peer = new FedPwNetClient();
        // The keys are swapped: the peer's receive key has to be the client's send key for it to
        // decipher what the client sends.
        peer.Feed(WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(RecvKey, SendKey)));
        var received = 0;
        peer.DataReceived += body => received += body.Length;
        var wire = new byte[Capacity];

        // One byte stays behind in the send ring each time, so neither ring is ever emptied and both go round.
        void Round()
        {
            for (var i = 0; i < 24; i++)
            {
                client.Send(messages[i % messages.Length]);
                // Leaves the newest frame's last byte for the next pass. The first 61-byte message
                // queues 63 bytes, of which 62 move on; the next adds 4,095 to the one left, and
                // 4,095 of those 4,096 move on.
                var length = client.SendBuffer.ContentLength - 1;
                client.SendBuffer.Read(wire.AsSpan(0, length));
                peer.Feed(wire.AsSpan(0, length));
            }
        }

        // An unmeasured round first, so that one-time costs such as first-use set-up do not count
        // as allocations.
        Round();
        var windows = AllocationWindows.Measure(Round);
        // Hands over the last byte held back; without it the final message would stay incomplete
        // and be missing from the total.
        peer.Feed(WireTestSupport.Drain(client.SendBuffer));

        // One window without allocations is enough, which tolerates unrelated allocations in the
        // others.
        Assert.Equal(0, windows.Min());
        // A round sends each of the four messages six times. The leading 4 is the number of
        // rounds, one to warm up and three measured, so it depends on how often Measure calls
        // Round.
        Assert.Equal(4 * 6 * (61 + 4093 + 12_345 + 1), received);
    }

    private static FedPwNetClient Connected(int filler, int pending)
    {
        var client = new FedPwNetClient();
        client.Feed(WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(SendKey, RecvKey)));
        Prepare(client.SendBuffer, body => client.Send(body), filler, pending);
        return client;
    }

    /// <summary>
    /// PlaceSendTail takes a ring position, and adding the header length cancels the "- 2" in the
    /// tables. A filler of Capacity - 63 - 2 puts the tail 63 bytes before the end, exactly the
    /// frame of a 61-byte message. Pending bytes must be queued afterwards, behind that position.
    /// </summary>
    private static void Prepare(NetRingBuffer ring, Action<byte[]> send, int filler, int pending)
    {
        if (filler > 0)
        {
            WireTestSupport.PlaceSendTail(ring, send, filler + NetClient.PacketHeaderLength);
        }

        if (pending > 0)
        {
            send(new byte[pending]);
        }
    }

    /// <summary>A message of a fixed run of bytes; a negative length fails after writing part of itself.</summary>
    private sealed class RunMessage : Protocol
    {
        private readonly byte[] _run;
        private readonly bool _fails;

        public RunMessage(int length, int salt)
        {
            _fails = length < 0;
            _run = new byte[Math.Abs(length)];
            // The step of 13 gives 256 different values before the pattern repeats, so bytes that
            // are shifted or swapped nearby change the result.
            for (var i = 0; i < _run.Length; i++)
            {
                _run[i] = (byte)((i * 13) + salt);
            }
        }

        public override void Encode(ref PacketEncoder encoder)
        {
            encoder.Pack(_run.AsSpan());
            if (_fails)
            {
                throw new InvalidDataException("The message cannot be encoded.");
            }
        }

        public override void Decode(ref PacketDecoder decoder) => throw new NotSupportedException();
    }
}
