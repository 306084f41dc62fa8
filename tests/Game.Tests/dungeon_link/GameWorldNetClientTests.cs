/*
 * Drives the framing client against a real socket peer on the loopback address, with the clocks
 * set by hand. A frame is a 2-byte little-endian length and then one or more messages, each with a
 * 2-byte id, a 2-byte body size and the body. Tests write raw bytes through the peer, pump the
 * client with Run or RunUntil, and read what the handlers recorded: messages, connect ends,
 * disconnects and round-trip changes. Nothing arrives without pumping, so a test has to pump
 * before it asserts on received data. ConsumeReceivedBytes is also called directly, to test the
 * cutting of frames without depending on how the socket splits reads.
 */
using System.Buffers.Binary;
using Client.Core.Messenger;
using Client.DungeonLink;
using Client.DungeonLink.Transport;
using Client.Tests.Core.Script;
using DLProto;
using Engine.Diagnostics;

namespace Client.Tests.DungeonLink;

// The round-trip broadcast goes over the process-wide event bus.
[Collection(ScriptCollection.Name)]
public sealed class GameWorldNetClientTests : IDisposable
{
    private readonly CapturingLogSink log = new();
    private readonly LoopbackPeer peer = new();
    private readonly NetClientUnderTest link = new();
    private readonly List<long> rttChanges = new();
    private readonly Callback<long> onRtt;

    public GameWorldNetClientTests()
    {
        onRtt = rttChanges.Add;
        Messenger<long>.AddListener(GameWorldNetClient.RTTChangeEvent, onRtt);
    }

    public void Dispose()
    {
        // The event bus outlives the test, so a listener left on it would go on filling a finished
        // test's list.
        Messenger<long>.RemoveListener(GameWorldNetClient.RTTChangeEvent, onRtt);
        link.Client.Close();
        peer.Dispose();
        log.Dispose();
    }

    [Fact]
    public void A_ping_a_message_and_a_pong_in_one_frame_are_handled_in_order()
    {
        link.ConnectTo(peer);
        var message = LoopbackPeer.Message(GameParticipantProtocolId.NotifyGameStart, new NotifyGameStart());
        // This clock stamps the answer to the ping and is also the arrival time of the pong, so
        // both expectations below rest on 5,000.
        link.UnixNow = 5_000;

        peer.SendRaw(LoopbackPeer.Frame(LoopbackPeer.PingMessage(77), message, LoopbackPeer.PongMessage(4_900, 4_920, 4_950)));
        // The pong is last in the frame, so once its round trip is reported the ping and the
        // message before it have been handled too.
        link.RunUntil(() => rttChanges.Count == 1, "pong");

        var answer = peer.ReceiveFrame();
        // ReceiveFrame gives the frame without its length prefix, so the id is at 0, the size at 2
        // and the three 8-byte times at 4, 12 and 20: 24 bytes of body.
        Assert.Equal((2, 24), (BinaryPrimitives.ReadUInt16LittleEndian(answer), BinaryPrimitives.ReadUInt16LittleEndian(answer.AsSpan(2))));
        Assert.Equal((77L, 5_000L, 5_000L), (BinaryPrimitives.ReadInt64LittleEndian(answer.AsSpan(4)), BinaryPrimitives.ReadInt64LittleEndian(answer.AsSpan(12)), BinaryPrimitives.ReadInt64LittleEndian(answer.AsSpan(20))));
        // Pings and pongs stay inside the client; the handler gets the remaining message with its
        // 4-byte header still on.
        Assert.Equal(message, Assert.Single(link.Messages));
        // The time the peer held the ping is taken off: (5,000 - 4,900) - (4,950 - 4,920) = 100 -
        // 30 = 70.
        Assert.Equal([70L], rttChanges);
    }

    [Fact]
    public void Two_frames_in_one_read_and_a_frame_split_across_reads_are_cut_whole()
    {
        link.ConnectTo(peer);
        var first = LoopbackPeer.Frame(LoopbackPeer.Message(13, []));
        var second = LoopbackPeer.Frame(LoopbackPeer.Message(15, []));
        var split = LoopbackPeer.Frame(LoopbackPeer.Message(17, [1, 2, 3, 4, 5]));
        // Two whole frames of 6 bytes and the first 5 of an 11-byte one: its length prefix and 3
        // bytes of the message.
        var bytes = first.Concat(second).Concat(split[..5]).ToArray();

        // The return value is the number of bytes used up, here 12 of 17. The caller keeps the
        // rest, which is why the next call passes the split frame again from its first byte.
        Assert.Equal(first.Length + second.Length, link.Client.ConsumeReceivedBytes(bytes));
        Assert.Equal(split.Length, link.Client.ConsumeReceivedBytes(split));
        Assert.Equal([13, 15, 17], link.Messages.Select(m => (int)m[0]));
    }

    [Fact]
    public void A_frame_split_across_two_socket_reads_reaches_the_handler_once_whole()
    {
        link.ConnectTo(peer);
        var frame = LoopbackPeer.Frame(LoopbackPeer.Message(17, [9, 8, 7]));

        // Cuts after the length prefix and the message id, so the client knows the frame's length
        // but lacks 5 of its 9 bytes.
        peer.SendRaw(frame[..4]);
        // Repeated pumping gives the first half time to arrive and be read, so the empty list
        // below means held back and not just late.
        for (int i = 0; i < 20; i++)
        {
            link.Run();
        }

        Assert.Empty(link.Messages);
        peer.SendRaw(frame[4..]);
        link.RunUntil(() => link.Messages.Count == 1, "second half");
        Assert.Equal(frame[2..], link.Messages[0]);
    }

    [Fact]
    public void A_frame_of_length_0_is_consumed_as_an_empty_frame()
    {
        link.ConnectTo(peer);
        // The 2 bytes of the prefix must count as consumed; a result of 0 would mean an incomplete
        // frame and leave them at the head of the buffer.
        Assert.Equal(2, link.Client.ConsumeReceivedBytes(new byte[] { 0, 0 }));
        Assert.Empty(link.Messages);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Both bodies have 2 bytes after the header. The first announces 9, more than there is; the
    /// second announces 0 and leaves 2 over. The frame's own length prefix is right in both cases,
    /// so the message header alone is at fault.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 17, 0, 9, 0, 1, 2 })]
    [InlineData(new byte[] { 17, 0, 0, 0, 1, 2 })]
    public void A_header_that_does_not_fit_its_frame_closes_the_link(byte[] frameBody)
    {
        link.ConnectTo(peer);

        peer.SendRaw(LoopbackPeer.Frame(frameBody));
        link.RunUntil(() => link.Disconnects == 1, "disconnect");

        Assert.True(log.Contains(LogLevel.Error, "Illegal GameParticipant protocol size."));
        Assert.Equal(TcpClientStatus.Disconnected, link.Client.Status);
    }

    [Fact]
    public void Round_trips_of_100_and_200_give_100_then_120_and_a_reconnection_starts_afresh()
    {
        link.ConnectTo(peer);
        link.UnixNow = 10_000;
        // Equal server times mean no holding time to take off, so the sample is simply 10,000 -
        // 9,900 = 100.
        peer.SendRaw(LoopbackPeer.Frame(LoopbackPeer.PongMessage(9_900, 0, 0)));
        link.RunUntil(() => rttChanges.Count == 1, "first pong");
        peer.SendRaw(LoopbackPeer.Frame(LoopbackPeer.PongMessage(9_800, 0, 0)));
        link.RunUntil(() => rttChanges.Count == 2, "second pong");

        link.Client.Close();
        using var again = new LoopbackPeer();
        link.ConnectTo(again);
        again.SendRaw(LoopbackPeer.Frame(LoopbackPeer.PongMessage(9_700, 0, 0)));
        link.RunUntil(() => rttChanges.Count == 3, "pong after reconnecting");

        // A later sample moves the value a fifth of the way: 100 + (200 - 100) / 5 = 120. Had the
        // old value survived the reconnection, the sample of 300 would have given 156.
        Assert.Equal([100L, 120L, 300L], rttChanges);
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(8_186, 8_192)]
    public void A_message_is_sent_as_one_frame_of_its_length_and_header(int bytesLength, int frameLength)
    {
        link.ConnectTo(peer);
        // A protobuf string of this length costs 3 bytes besides its text, one for the tag and two
        // for the length, so 8,183 characters make 8,186 bytes. Max keeps the count from going
        // negative in the zero case, where the string constructor would throw.
        var body = new UIInterface { Msg = new string('x', Math.Max(0, bytesLength - 3)) };
        if (bytesLength == 0)
        {
            body = new UIInterface();
        }

        Assert.Equal(bytesLength, body.CalculateSize());
        Assert.True(link.Client.Send(GameParticipantProtocolId.GameAction, body));

        var frame = peer.ReceiveFrame();
        // Adds back the prefix that ReceiveFrame strips: 2 + 4 + 8,186 = 8,192, the largest frame
        // that is sent.
        Assert.Equal(frameLength, frame.Length + 2);
        Assert.Equal((19, bytesLength), (BinaryPrimitives.ReadUInt16LittleEndian(frame), (int)BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2))));
    }

    [Fact]
    public void A_message_of_8_191_bytes_is_refused_at_the_sender_and_nothing_leaves()
    {
        link.ConnectTo(peer);
        // One byte over the limit: 8,187 with the 4-byte header is 8,191, and with the length
        // prefix 8,193.
        var body = new UIInterface { Msg = new string('x', 8_187 - 3) };
        Assert.Equal(8_187, body.CalculateSize());

        Assert.ThrowsAny<ArgumentException>(() => link.Client.Send(GameParticipantProtocolId.GameAction, body));
        // A small message sent afterwards shows that the refusal left the link usable. It must
        // also be the first frame the peer sees, 4 bytes of bare header, so no part of the refused
        // one went out.
        Assert.True(link.Client.Send(GameParticipantProtocolId.GameAction, new UIInterface()));

        Assert.Equal(4, peer.ReceiveFrame().Length);
    }

    [Fact]
    public void Close_reports_a_failed_attempt_while_connecting_a_drop_while_connected_and_nothing_while_disconnected()
    {
        Assert.True(link.Client.Connect("127.0.0.1", peer.Port, false));
        // There is no pumping between Connect and Close, so the attempt is still pending and ends
        // with false instead of counting as a disconnect.
        link.Client.Close();
        link.ConnectTo(peer);
        link.Client.Close();
        link.Client.Close();

        Assert.Equal([false, true], link.ConnectEnds);
        Assert.Equal(1, link.Disconnects);
    }

    [Fact]
    public void A_server_that_answers_no_pings_is_closed_on_the_first_tick_past_5_s_after_one_ping_past_3_s()
    {
        link.ConnectTo(peer);
        float start = link.Now;
        var pings = new List<float>();
        // Steps of 0.25 are exact in binary floating point, so the times can be compared for
        // equality. The bound of 6 ends the loop if the link never closes.
        for (float t = 0.25f; t <= 6f && link.Disconnects == 0; t += 0.25f)
        {
            link.Now = start + t;
            link.Run();
            peer.Socket.ReceiveTimeout = 1;
            if (peer.Socket.Available > 0)
            {
                // Taking the ping off the socket keeps it from being counted again on the next
                // tick; it is left unanswered on purpose.
                peer.ReceiveFrame();
                pings.Add(t);
            }
        }

        // Both limits are strict: the tick at 3.00 sends nothing and the one at 3.25 does, just as
        // 5.00 leaves the link open and 5.25 closes it.
        Assert.Equal([3.25f], pings);
        Assert.Equal((start + 5.25f, 1), (link.Now, link.Disconnects));
        Assert.True(log.Contains(LogLevel.Error, "Close GameWorldNetClient via reply ping timeout."));
    }

    [Fact]
    public void A_frame_announcing_65_535_bytes_fills_the_receive_buffer_and_closes_the_link()
    {
        link.ConnectTo(peer);
        // 65,535 is the most a 2-byte length can announce. With its prefix the frame takes 65,537
        // bytes, and the buffer is full before the last of them fits.
        var bytes = new byte[2 + 65_535];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, 65_535);

        peer.SendRaw(bytes);
        link.RunUntil(() => link.Disconnects == 1, "disconnect");

        Assert.True(log.Contains(LogLevel.Error, "RecvBuffer is full."));
        Assert.Empty(link.Messages);
    }

    [Fact]
    public void A_refused_connection_ends_once_with_false_and_leaves_the_poller_empty()
    {
        int port = peer.Port;
        // The port is read before the listener is closed, so the attempt goes to an address where
        // nobody listens any more.
        peer.Dispose();
        var transport = new GameWorldAsyncTcpNetClient();
        Assert.True(transport.Initialize(new AsyncTcpClientConfig { RecvBufferSize = 1024, SendBufferSize = 1024 }));
        var ends = new List<bool>();
        transport.ConnectEndHandler = ends.Add;

        Assert.True(transport.Connect("127.0.0.1", port, false));
        Bounded.Until(() => ends.Count > 0, () => transport.Run(), "connect-end", TimeSpan.FromSeconds(10));
        // Further pumping would bring out a second connect-end, which the exact list below does
        // not allow.
        for (int i = 0; i < 10; i++)
        {
            transport.Run();
        }

        Assert.Equal([false], ends);
        Assert.Equal((TcpClientStatus.Disconnected, 0), (transport.Status, transport.PolledConnections));
    }

    [Fact]
    public void A_peer_that_closes_after_sending_frames_has_them_delivered_before_the_disconnect()
    {
        link.ConnectTo(peer);
        var order = new List<string>();
        // Both handlers are replaced to write into one list, since separate records could not show
        // which event came first.
        link.Client.ProtocolHandler = m => order.Add("message " + m[0]);
        link.Client.DisconnectHandler = () => order.Add("disconnect");

        peer.SendRaw(LoopbackPeer.Frame(LoopbackPeer.Message(13, [])).Concat(LoopbackPeer.Frame(LoopbackPeer.Message(15, []))).ToArray());
        peer.Socket.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        peer.Socket.Close();
        link.RunUntil(() => order.Contains("disconnect"), "disconnect");

        Assert.Equal(["message 13", "message 15", "disconnect"], order);
    }

    [Fact]
    public void Localhost_connects_over_its_ipv4_address_whatever_order_the_resolver_gives()
    {
        Assert.True(link.Client.Connect("localhost", peer.Port, false));
        // Accept is given the client's pump, so the connection can progress on the same thread
        // while the peer waits for it.
        peer.Accept(link.Run);
        link.RunUntil(() => link.ConnectEnds.Count == 1, "connect-end");

        Assert.Equal([true], link.ConnectEnds);
    }

    /// <summary>
    /// Refusal shows in the return value and the log alone. ConnectEnds stays empty because no
    /// attempt was begun that could end.
    /// </summary>
    [Theory]
    [InlineData("", 1, "Invalid hostName.")]
    [InlineData("  ", 1, "Invalid hostName.")]
    [InlineData("127.0.0.1", 0, "Invalid port.")]
    public void An_attempt_that_cannot_start_is_refused_at_once_without_a_handler(string host, int port, string line)
    {
        Assert.False(link.Client.Connect(host, port, false));

        Assert.True(log.Contains(LogLevel.Error, line));
        Assert.Empty(link.ConnectEnds);
    }
}
