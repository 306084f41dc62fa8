/*
 * Drives a client through its handshake by feeding it framed bytes, then checks the events, sent
 * bytes and errors that result. The first body after a start or a Close carries the two keys in
 * plain form. Later received bodies are deciphered with the receive key, and sent ones are
 * enciphered with the send key. TransportEvents has to be attached before the key exchange is fed,
 * or the connect end it raises would be missed.
 */
using Client.Net.Wire;
using Engine.Diagnostics;

namespace Client.Tests.Net.Wire;

[Collection(WireCollection.Name)]
public sealed class KeyExchangeTests
{
    private const uint ClientSendKey = 0xCAFE_0001;
    private const uint ClientRecvKey = 0x0BAD_F00D;

    /// <summary>
    /// A successful socket connect raises nothing by itself, because the connect end waits for the
    /// key record. Both frames arrive in one Feed, so the second must be deciphered with a key
    /// learnt earlier in the same call.
    /// </summary>
    [Fact]
    public void The_connect_ends_once_after_the_key_exchange_and_later_bodies_are_deciphered()
    {
        var client = new FedPwNetClient();
        var events = new TransportEvents(client);
        byte[] hello = [10, 20, 30, 40, 50, 60, 70];

        client.ReportSocketConnected(true);
        Assert.Empty(events.ConnectEnds);
        client.Feed(WireTestSupport.Concat(
            WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(ClientSendKey, ClientRecvKey)),
            WireTestSupport.Frame(WireTestSupport.Encipher(hello, ClientRecvKey))));

        Assert.Equal([true], events.ConnectEnds);
        Assert.Equal(hello, Assert.Single(events.Bodies));
    }

    [Fact]
    public void Sent_bodies_are_enciphered_in_place_with_the_send_key()
    {
        var client = new FedPwNetClient();
        client.Feed(WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(ClientSendKey, ClientRecvKey)));
        byte[] plain = [1, 2, 3, 4, 5, 6];
        // Send overwrites the array it is given, so the untouched original is kept to work out the
        // expected bytes.
        var body = plain.ToArray();

        client.Send(body);

        Assert.Equal(WireTestSupport.Encipher(plain, ClientSendKey), body);
        Assert.Equal(WireTestSupport.Frame(body), client.TakeSent());
    }

    /// <summary>
    /// The first case leaves too little room for a ten-byte body and its two-byte length field. In
    /// the second the array really holds the requested count, so the frame limit refuses it and not
    /// the array's bounds.
    /// </summary>
    public static TheoryData<string, Action<PwNetClient, byte[]>, Type> RefusedSends => new()
    {
        { "send ring full", (c, body) => { c.Send(new byte[NetClient.MaxBodyLength - 10].AsSpan()); c.Send(body.AsSpan(0, 10)); }, typeof(InvalidOperationException) },
        { "past the frame limit", (c, body) => c.Send(body, 0, NetClient.MaxBodyLength + 1), typeof(ArgumentOutOfRangeException) },
    };

    /// <summary>A refused body is the caller's to send again; enciphered already, a second send would undo the cipher.</summary>
    [Theory]
    [MemberData(nameof(RefusedSends))]
    public void A_refused_send_leaves_the_callers_bytes_plain(string what, Action<PwNetClient, byte[]> send, Type kind)
    {
        var client = new FedPwNetClient();
        client.Feed(WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(ClientSendKey, ClientRecvKey)));
        var plain = new byte[NetClient.MaxBodyLength + 1];
        new Random(5).NextBytes(plain);
        var body = plain.ToArray();

        Assert.Throws(kind, () => send(client, body));

        Assert.True(plain.AsSpan().SequenceEqual(body), what);
    }

    /// <summary>
    /// Had the old keys survived Close, the second key record would be deciphered as an ordinary
    /// body and no second connect end would come. The last body uses 8, the receive key of the new
    /// record.
    /// </summary>
    [Fact]
    public void Close_forgets_the_keys_and_the_next_first_body_is_a_key_exchange_again()
    {
        var client = new FedPwNetClient();
        var events = new TransportEvents(client);
        client.Feed(WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(ClientSendKey, ClientRecvKey)));

        client.Close();
        client.Feed(WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(7, 8)));
        client.Feed(WireTestSupport.Frame(WireTestSupport.Encipher([9, 9, 9, 9, 9], 8)));

        Assert.Equal([true, true], events.ConnectEnds);
        Assert.Equal(new byte[] { 9, 9, 9, 9, 9 }, Assert.Single(events.Bodies));
    }

    public static TheoryData<string, byte[], Type, string> Refusals => new()
    {
        { "short record", WireTestSupport.KeyExchangeBody(1, 2)[..41], typeof(ArgumentOutOfRangeException), "Raw buffer capacity insufficient for decoding." },
        { "wrong protocol type", WireTestSupport.KeyExchangeBody(1, 2, protocolType: 33), typeof(InvalidDataException), "Accept security failed." },
        { "wrong mode", WireTestSupport.KeyExchangeBody(1, 2, mode: 1), typeof(InvalidDataException), "Accept security failed." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_key_exchange_is_refused_and_the_client_keeps_waiting(string what, byte[] body, Type kind, string text)
    {
        var client = new FedPwNetClient();
        var events = new TransportEvents(client);

        var error = Assert.Throws(kind, () => client.Feed(WireTestSupport.Frame(body)));
        // The same client must accept a good record now, which also shows that the refused frame
        // was consumed and is not met again.
        client.Feed(WireTestSupport.Frame(WireTestSupport.KeyExchangeBody(ClientSendKey, ClientRecvKey)));

        // Only the start is compared, since an ArgumentOutOfRangeException can append the
        // parameter's name to its message.
        Assert.True(error.Message.StartsWith(text, StringComparison.Ordinal), what);
        Assert.Equal([true], events.ConnectEnds);
        Assert.Empty(events.Bodies);
    }

    [Fact]
    public void A_failed_socket_connect_is_passed_on_before_the_key_exchange()
    {
        var client = new FedPwNetClient();
        var events = new TransportEvents(client);

        client.ReportSocketConnected(false);

        Assert.Equal([false], events.ConnectEnds);
    }

    [Fact]
    public void Bytes_beyond_the_record_are_ignored_and_no_key_reaches_the_log()
    {
        using var log = new CapturingLogSink();
        var client = new FedPwNetClient();
        var events = new TransportEvents(client);
        var body = WireTestSupport.Concat(WireTestSupport.KeyExchangeBody(ClientSendKey, ClientRecvKey), [1, 2, 3]);

        client.Feed(WireTestSupport.Frame(body));

        Assert.Equal([true], events.ConnectEnds);
        // Each key is looked for raw and as NE_MAKEKEY returns it, in decimal and in hex. The hex
        // has no leading zeros, so the seven digits of ClientRecvKey are also found inside a
        // padded eight-digit form.
        var keyTexts = new[] { ClientSendKey, ClientRecvKey, PwEncipher.NE_MAKEKEY(ClientSendKey), PwEncipher.NE_MAKEKEY(ClientRecvKey) }
            .SelectMany(k => new[] { k.ToString(System.Globalization.CultureInfo.InvariantCulture), k.ToString("X", System.Globalization.CultureInfo.InvariantCulture) });
        Assert.DoesNotContain(log.Entries, e => keyTexts.Any(k => e.Message.Contains(k, StringComparison.OrdinalIgnoreCase)));
    }
}
