using System.Security.Cryptography;
using Client.Net.Wire;

namespace Client.Tests.Net.Wire;

/// <summary>
/// The exact bytes the enciphered TCP transport puts on the wire, and the exact bodies it hands on, for fixed keys
/// and fixed bodies. The loopback peer enciphers with the client's own routine, so only these pins notice a change
/// of the keystream that both sides would share.
/// </summary>
[Collection(WireCollection.Name)]
public sealed class PinnedWireBytesTests
{
    private const uint SendKey = 0x2468_ACE0;
    private const uint RecvKey = 0x9E37_79B9;
    private const string SentRunHash = "f79f3052b023a9564b989611fd41b6996b04026c2385684108b681ad5950cf42";

    // Every tail length round a word, one and many words, a large body, bodies that run the rings past their end
    // (the total passes 64 KiB twice) and the largest body.
    private static readonly int[] Lengths = [1, 2, 3, 4, 5, 7, 8, 61, 64, 4099, 30_001, 30_002, 12_345, NetClient.MaxBodyLength, 6];

    public static TheoryData<int, string> SmallSends => new()
    {
        { 1, "030054" },
        { 5, "07003053c27d15" },
        { 9, "0b00ef3df62cad3b6d1b90" },
    };

    [Theory]
    [MemberData(nameof(SmallSends))]
    public void A_small_body_goes_out_as_these_bytes(int length, string wire)
    {
        var client = Connected();

        client.Send(Body(length, 3));

        Assert.Equal(wire, Convert.ToHexStringLower(client.TakeSent()));
    }

    [Fact]
    public void A_run_of_bodies_that_wraps_the_send_ring_goes_out_as_these_bytes()
    {
        var client = Connected();
        using var wire = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var salt = 0;

        // One byte stays behind each time, as an emptied ring would start again at its start and never wrap; only the
        // largest frame needs the whole ring.
        foreach (var length in Lengths)
        {
            var body = Body(length, salt++);
            if (length == NetClient.MaxBodyLength)
            {
                wire.AppendData(client.TakeSent());
            }

            client.Send(body);
            wire.AppendData(WireTestSupport.DrainAllBut(client.SendBuffer, 1));
        }

        wire.AppendData(client.TakeSent());
        Assert.Equal(SentRunHash, Convert.ToHexStringLower(wire.GetHashAndReset()));
    }

    [Fact]
    public void The_websocket_transport_sends_the_same_run_as_the_same_bytes_and_enciphers_the_callers_too()
    {
        FakeWebSocket? socket = null;
        var client = new PwWebSocketNetClient(url => socket = new FakeWebSocket(url));
        client.Connect("127.0.0.1", 1, false);
        socket!.RaiseOpen();
        socket.RaiseBinary(WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(SendKey, RecvKey)));
        client.Run();
        using var wire = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var salt = 0;

        foreach (var length in Lengths)
        {
            var plain = Body(length, salt++);
            var body = plain.ToArray();
            client.Send(body);
            Assert.Equal(WireTestSupport.Encipher(plain, SendKey), body);
        }

        foreach (var frame in socket.Sent)
        {
            wire.AppendData(frame);
        }

        Assert.Equal(SentRunHash, Convert.ToHexStringLower(wire.GetHashAndReset()));
    }

    public static TheoryData<string, int, int> RingEnds => new()
    {
        { "frame ends at the ring's end", 2 + 61, 61 },
        { "frame ends one byte before it", 2 + 62, 61 },
        { "length field crosses it", 1, 61 },
        { "body crosses it inside a word", 2 + 5, 61 },
        { "body crosses it in the tail", 2 + 60, 61 },
        { "a large body crosses it", 2 + 1000, 4099 },
    };

    /// <summary>A frame is enciphered straight into the send ring unless it would cross the ring's end.</summary>
    [Theory]
    [MemberData(nameof(RingEnds))]
    public void A_frame_at_the_send_rings_end_goes_out_enciphered_and_the_callers_bytes_too(string what, int roomBeforeEnd, int length)
    {
        var client = Connected();
        WireTestSupport.PlaceSendTail(client.SendBuffer, filler => client.Send(filler), client.SendBuffer.Capacity - roomBeforeEnd);
        var plain = Body(length, 9);
        var body = plain.ToArray();

        client.Send(body);

        var enciphered = WireTestSupport.Encipher(plain, SendKey);
        Assert.True(enciphered.AsSpan().SequenceEqual(body), what);
        var sent = client.TakeSent();
        Assert.True(WireTestSupport.Frame(enciphered).AsSpan().SequenceEqual(sent.AsSpan(WireTestSupport.KeptFrameLength)), what);
    }

    public static TheoryData<string, int> Cuts => new()
    {
        { "a frame per read", 0 },
        { "reads of 997 bytes", 997 },
        { "reads of 3 bytes", 3 },
    };

    /// <summary>
    /// The same stream however the socket cuts it. Where reads end inside frames the ring is never emptied, so bodies
    /// cross the ring's end on their way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_run_of_received_frames_is_handed_on_as_these_bodies(string what, int cut)
    {
        var client = Connected();
        using var bodies = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var count = 0;
        client.DataReceived += body =>
        {
            bodies.AppendData(body);
            count++;
        };
        var salt = 100;
        var frames = Lengths.Select(length => WireTestSupport.Frame(Body(length, salt++))).ToArray();
        var stream = WireTestSupport.Concat(frames);

        var start = 0;
        var frame = 0;
        while (start < stream.Length)
        {
            var ring = client.RecvBuffer;
            var piece = cut == 0 ? frames[frame++].Length : Math.Min(cut, ring.Capacity - ring.ContentLength);
            piece = Math.Min(piece, stream.Length - start);
            client.Feed(stream.AsSpan(start, piece));
            start += piece;
        }

        Assert.Equal(Lengths.Length, count);
        Assert.True(Convert.ToHexStringLower(bodies.GetHashAndReset()) == "719dc5236f9c0d83cb5c271088ad4e85d0b88640bfcaf9329819c147cc6aaf55", what);
    }

    private static FedPwNetClient Connected()
    {
        var client = new FedPwNetClient();
        client.Feed(WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(SendKey, RecvKey)));
        return client;
    }

    private static byte[] Body(int length, int salt)
    {
        var body = new byte[length];
        for (var i = 0; i < length; i++)
        {
            body[i] = (byte)((i * 31) + (salt * 7) + (i >> 8));
        }

        return body;
    }
}
