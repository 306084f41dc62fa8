/*
 * Checks how NetClient puts length-prefixed frames into its send ring and cuts them out of its
 * receive ring. A frame is a two-byte length, low byte first, that counts itself, followed by the
 * body. FedNetClient stands in for the socket: Feed delivers received bytes in pieces of the
 * test's choosing and TakeSent returns what was queued, while TransportEvents gathers the bodies
 * and closes. The tests cover split reads, ring wrap-around, invalid lengths, handlers that close
 * or throw, and the argument checks of Send.
 */
using Client.Net.Wire;
using Engine.Diagnostics;

namespace Client.Tests.Net.Wire;

[Collection(WireCollection.Name)]
public sealed class FrameCuttingTests
{
    private static readonly byte[] First = [1, 2, 3];
    private static readonly byte[] Second = [4, 5, 6, 7, 8];

    /// <summary>
    /// The numbers are offsets into the 12-byte stream after which a read ends. The first frame
    /// fills bytes 0 to 4 (2 + 3) and the second bytes 5 to 11 (2 + 5).
    /// </summary>
    public static TheoryData<string, int[]> Deliveries => new()
    {
        { "both frames in one read", [] },
        { "split inside the first length field", [1] },
        { "split inside the first body", [3] },
        { "split at the frame boundary", [5] },
        { "split inside the second length field", [6] },
        { "one byte per read", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11] },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void Frames_are_delivered_in_stream_order_once_their_last_byte_arrives(string what, int[] cuts)
    {
        var client = new FedNetClient();
        var events = new TransportEvents(client);
        var stream = WireTestSupport.Concat(WireTestSupport.Frame(First), WireTestSupport.Frame(Second));
        var start = 0;

        // Appending the stream length feeds whatever follows the last cut, so an empty list means
        // one single read.
        foreach (var cut in cuts.Append(stream.Length))
        {
            client.Feed(stream.AsSpan(start, cut - start));
            // A body is due as soon as its last byte is in: after 5 bytes one, after 12 both. A
            // cut at 6 still expects one.
            var expected = (cut >= 5 ? 1 : 0) + (cut >= 12 ? 1 : 0);
            Assert.True(expected == events.Bodies.Count, $"{what}: {events.Bodies.Count} bodies after {cut} bytes");
            start = cut;
        }

        Assert.Equal([First, Second], events.Bodies);
    }

    public static TheoryData<string, bool, int> RingRestarts => new()
    {
        { "an emptied send ring", true, 0 },
        { "a send ring still holding a byte", true, 1 },
        { "an emptied receive ring", false, 0 },
        { "a receive ring still holding a byte", false, 1 },
    };

    /// <summary>
    /// A ring that its frames have emptied starts again at its start, so the next frames lie whole before its end; a
    /// ring that still holds bytes goes on where it stands and wraps round its end. Either way the bytes stay as sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(RingRestarts))]
    public void An_emptied_ring_starts_again_at_its_start(string what, bool sending, int kept)
    {
        var client = new FedNetClient();
        var events = new TransportEvents(client);
        var first = WireTestSupport.Frame(new byte[40_000]);
        // The varying pattern makes misplaced bytes visible, which the zeros of the first frame
        // would not.
        var second = WireTestSupport.Frame(Enumerable.Range(0, 30_000).Select(i => (byte)(i * 7)).ToArray());
        var ring = sending ? client.SendBuffer : client.RecvBuffer;
        var taken = Array.Empty<byte>();
        if (sending)
        {
            client.Send(new byte[40_000]);
            taken = WireTestSupport.DrainAllBut(ring, kept);
            // Send writes its own length prefix, so the two prefix bytes of the prepared frame are
            // left off.
            client.Send(second.AsSpan(2).ToArray());
        }
        else
        {
            client.Feed(WireTestSupport.Concat(first, second.AsSpan(0, kept).ToArray()));
            // The last two bytes of the second frame are held back, so it stays incomplete and its
            // bytes can still be inspected in the ring.
            client.Feed(second.AsSpan(kept, 30_000 - kept));
        }

        // The frames take 40,002 and 30,002 bytes, together more than the ring holds. With a byte
        // kept, the second frame must wrap and the run before the end is shorter than the content;
        // after a restart at the beginning both are equal.
        Assert.True((ring.HeadRun.Length == ring.ContentLength) == (kept == 0), $"{what}: {ring.HeadRun.Length} of {ring.ContentLength} bytes before the end");
        if (sending)
        {
            Assert.Equal(WireTestSupport.Concat(first, second), WireTestSupport.Concat(taken, client.TakeSent()));
        }
        else
        {
            client.Feed(second.AsSpan(30_000));
            Assert.Equal([first.AsSpan(2).ToArray(), second.AsSpan(2).ToArray()], events.Bodies);
        }
    }

    [Fact]
    public void The_largest_frame_fills_the_ring_exactly_and_is_delivered()
    {
        var client = new FedNetClient();
        var events = new TransportEvents(client);
        var body = Enumerable.Range(0, NetClient.MaxBodyLength).Select(i => (byte)i).ToArray();

        client.Feed(WireTestSupport.Frame(body));

        Assert.Equal(body, Assert.Single(events.Bodies));
        Assert.Equal(0, client.RecvBuffer.ContentLength);
    }

    [Fact]
    public void A_lone_empty_frame_waits_for_one_more_byte()
    {
        var client = new FedNetClient();
        var events = new TransportEvents(client);

        client.Feed([2, 0]);
        // The length 2 describes a complete frame without a body, yet it is delivered only once a
        // third byte, here the start of the next length, is held.
        Assert.Empty(events.Bodies);
        client.Feed([3]);

        Assert.Equal([], Assert.Single(events.Bodies));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_length_that_cannot_hold_a_frame_ends_the_link_with_a_logged_error(int length)
    {
        using var log = new CapturingLogSink();
        var client = new FedNetClient();
        var events = new TransportEvents(client);

        // A length below 2 cannot even cover its own field, so the start of the next frame is
        // unknown. The valid frame behind it must therefore be dropped as well.
        client.Feed(WireTestSupport.Concat([(byte)length, 0], WireTestSupport.Frame(First)));

        Assert.Empty(events.Bodies);
        Assert.Equal(1, events.Closes);
        Assert.Equal(0, client.RecvBuffer.ContentLength);
        Assert.True(log.Contains(LogLevel.Error, $"Invalid frame length {length}"));
    }

    [Fact]
    public void A_frame_longer_than_a_smaller_ring_ends_the_link_instead_of_stalling()
    {
        using var log = new CapturingLogSink();
        var client = new FedNetClient(bufferSize: 64);
        var events = new TransportEvents(client);

        // A ring of 64 bytes can never hold 65, so waiting for the rest would never end. The 9
        // supplies the third byte needed before a length is examined.
        client.Feed([65, 0, 9]);

        Assert.Equal(1, events.Closes);
        Assert.True(log.Contains(LogLevel.Error, "Invalid frame length 65"));
    }

    [Fact]
    public void A_handler_that_closes_the_client_drops_the_frames_behind_it()
    {
        var client = new FedNetClient();
        var bodies = 0;
        client.DataReceived += _ =>
        {
            bodies++;
            client.Close();
        };

        // Three frames arrive in one read, so the cutting loop has to notice the close made inside
        // the handler before it delivers the second.
        client.Feed(WireTestSupport.Concat(WireTestSupport.Frame(First), WireTestSupport.Frame(Second), WireTestSupport.Frame(First)));

        Assert.Equal(1, bodies);
        Assert.Equal(0, client.RecvBuffer.ContentLength);
    }

    [Fact]
    public void A_handler_error_leaves_the_rest_for_the_next_cut()
    {
        var client = new FedNetClient();
        var seen = new List<byte[]>();
        client.DataReceived += body =>
        {
            seen.Add(body.ToArray());
            if (seen.Count == 1)
            {
                throw new InvalidOperationException("handler failed");
            }
        };

        Assert.Throws<InvalidOperationException>(() => client.Feed(WireTestSupport.Concat(WireTestSupport.Frame(First), WireTestSupport.Frame(Second))));
        // Feeding nothing starts another cut over the bytes already held. The first body is not
        // delivered again, so a frame counts as consumed even when its handler throws.
        client.Feed([]);

        Assert.Equal([First, Second], seen);
    }

    /// <summary>
    /// The span overload accepts an empty body and sends the bare length 2, whereas the array
    /// overload tested below refuses size 0.
    /// </summary>
    [Theory]
    [InlineData(0, "02-00")]
    [InlineData(3, "05-00-01-02-03")]
    public void Send_frames_the_body_with_a_length_that_counts_itself(int size, string expected)
    {
        var client = new FedNetClient();

        client.Send(new byte[] { 1, 2, 3 }.AsSpan(0, size));

        Assert.Equal(expected, BitConverter.ToString(client.TakeSent()));
    }

    [Fact]
    public void A_body_over_the_limit_is_refused_naming_the_largest_frame()
    {
        var client = new FedNetClient();

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => client.Send(new byte[NetClient.MaxBodyLength + 1].AsSpan()));

        Assert.Equal("source", error.ParamName);
        Assert.StartsWith("Packet too large to send, at most 65535", error.Message);
        Assert.Equal(0, client.SendBuffer.ContentLength);
    }

    [Fact]
    public void A_frame_that_does_not_fit_the_send_ring_is_refused_whole()
    {
        var client = new FedNetClient();
        // With its prefix this frame leaves ten bytes free. The next body of ten would fit by
        // itself, but its frame needs twelve.
        client.Send(new byte[NetClient.MaxBodyLength - 10].AsSpan());

        var error = Assert.Throws<InvalidOperationException>(() => client.Send(new byte[10].AsSpan()));

        Assert.Equal("RingBuffer capacity insufficient for write.", error.Message);
        // The refused send must not leave its length prefix behind, or the receiver would lose the
        // frame boundaries.
        Assert.Equal(NetClient.BufferSize - 10, client.SendBuffer.ContentLength);
    }

    /// <summary>
    /// Each case passes the checks before its own. "Past the array" asks for 3 + 2 = 5 of 4 bytes,
    /// and "over the ring" uses an array of 70000 so that only the ring is too small.
    /// </summary>
    public static TheoryData<string, Action<NetClient>, Type, string, string> SendArrayErrors => new()
    {
        { "null", c => c.Send(null!, 0, 1), typeof(ArgumentNullException), "source", "Source buffer can't be null." },
        { "negative offset", c => c.Send(new byte[4], -1, 1), typeof(ArgumentOutOfRangeException), "offset", "Offset must be equal or greater than zero." },
        { "size 0", c => c.Send(new byte[4], 0, 0), typeof(ArgumentOutOfRangeException), "size", "Size must greater than zero." },
        { "past the array", c => c.Send(new byte[4], 3, 2), typeof(ArgumentException), "size", "Source buffer too small for send." },
        { "over the ring", c => c.Send(new byte[70000], 0, 65536), typeof(ArgumentException), "size", "Send buffer capacity insufficient for write." },
    };

    [Theory]
    [MemberData(nameof(SendArrayErrors))]
    public void Send_of_an_array_range_checks_its_arguments_in_order(string what, Action<NetClient> send, Type kind, string parameter, string text)
    {
        // Assert.Throws demands the exact type; the cast works for all three kinds because the
        // other two derive from ArgumentException, which carries ParamName.
        var error = (ArgumentException)Assert.Throws(kind, () => send(new FedNetClient()));

        Assert.Equal(parameter, error.ParamName);
        // Only the start is compared, because .NET appends the parameter name to the message.
        Assert.True(error.Message.StartsWith(text, StringComparison.Ordinal), what);
    }
}
