/*
 * Drives WebSocketNetClient through a hand-operated socket and checks its URLs, frame cutting,
 * queueing, link events and sending. The client's factory records a FakeWebSocket on each Connect;
 * a test raises events on Current, then calls Run so that received bytes are cut into bodies,
 * which TransportEvents collects along with closes and failed connects. Frames start with a
 * two-byte little-endian length that includes those two bytes. A socket has to be connected and
 * opened before data is raised, which OpenSocket does.
 */
using System.Buffers;
using Client.Net.Wire;
using Engine.Diagnostics;

namespace Client.Tests.Net.Wire;

/// <summary>A WebSocket whose events the test raises by hand.</summary>
internal sealed class FakeWebSocket(string address) : IWebSocketClient
{
    public event Action<IWebSocketClient>? Opened;

    public event Action<IWebSocketClient, string>? Error;

    public event Action<IWebSocketClient, ushort, string>? Closed;

    public event Action<IWebSocketClient, WebSocketMessage>? Message;

    public string Address { get; } = address;

    public List<byte[]> Sent { get; } = [];

    public bool CloseRequested { get; private set; }

    /// <summary>
    /// Does nothing, so the client stays in its connecting state until the test raises an open,
    /// error or close event.
    /// </summary>
    public void Connect()
    {
    }

    /// <summary>
    /// Only notes the request and raises no Closed event; a test that wants one calls RaiseClosed.
    /// </summary>
    public void Close() => CloseRequested = true;

    /// <summary>
    /// Takes over a pooled array: the first count bytes are copied out before the array goes back,
    /// because it may be longer than the frame and may be rented again at once.
    /// </summary>
    public void Send(byte[] array, int count)
    {
        Sent.Add(array[..count]);
        ArrayPool<byte>.Shared.Return(array);
    }

    /// <summary>
    /// Nothing is ever queued here, since the Raise methods invoke the handlers directly.
    /// </summary>
    public bool DispatchNext() => false;

    public void RaiseOpen() => Opened?.Invoke(this);

    public void RaiseError(string text) => Error?.Invoke(this, text);

    public void RaiseClosed(ushort code, string reason) => Closed?.Invoke(this, code, reason);

    public void RaiseText(string text) => Message?.Invoke(this, new WebSocketMessage(null, 0, text));

    public void RaiseBinary(ReadOnlySpan<byte> bytes)
    {
        // A rented array can be longer than asked for, so the real length travels beside it. The
        // fake does not return the array; it goes to the handler with the message.
        var data = ArrayPool<byte>.Shared.Rent(Math.Max(1, bytes.Length));
        bytes.CopyTo(data);
        Message?.Invoke(this, new WebSocketMessage(data, bytes.Length, null));
    }
}

[Collection(WireCollection.Name)]
public sealed class WebSocketNetClientTests
{
    /// <summary>
    /// Holds the sockets in order of creation, so a test can keep an old one and still reach the
    /// newest through Current.
    /// </summary>
    private readonly List<FakeWebSocket> _sockets = [];
    private readonly WebSocketNetClient _client;
    private readonly TransportEvents _events;

    public WebSocketNetClientTests()
    {
        // The factory runs on Connect and not here, so an empty list later proves that no connect
        // got as far as making a socket.
        _client = new WebSocketNetClient(url =>
        {
            var socket = new FakeWebSocket(url);
            _sockets.Add(socket);
            return socket;
        });
        _events = new TransportEvents(_client);
    }

    private FakeWebSocket Current => _sockets[^1];

    [Theory]
    [InlineData(false, "ws://127.0.0.1:4100/")]
    [InlineData(true, "wss://127.0.0.1:4100/")]
    public void Connect_opens_the_url_of_the_host_and_port(bool ssl, string url)
    {
        _client.Connect("127.0.0.1", 4100, ssl);

        Assert.Equal(url, Current.Address);
        Assert.True(_client.IsConnecting);
    }

    [Theory]
    [InlineData("game.example")]
    [InlineData("::1")]
    public void Host_names_and_addresses_make_a_url_with_nothing_else(string host)
    {
        _client.Connect(host, 80, false);

        // An IPv6 address stands in brackets inside a URL, so brackets are trimmed before
        // comparing with the bare host.
        Assert.Equal(host, new Uri(Current.Address).IdnHost.Trim('[', ']'));
        Assert.Equal("/", new Uri(Current.Address).AbsolutePath);
    }

    [Theory]
    [InlineData("evil.example/path?x=")]
    [InlineData("user@evil.example")]
    [InlineData("")]
    public void A_host_that_carries_more_than_a_host_is_refused(string host)
    {
        Assert.Throws<ArgumentException>(() => _client.Connect(host, 80, false));
        Assert.Empty(_sockets);
    }

    [Fact]
    public void One_message_with_two_frames_and_a_frame_over_two_messages_are_cut_alike()
    {
        OpenSocket();
        // The frames take 4, 5 and 6 bytes. A cut at 13 leaves the third with its length and two
        // of its four body bytes, so two bodies come out first and the last one follows after the
        // rest arrives.
        var stream = WireTestSupport.Concat(WireTestSupport.Frame([1, 2]), WireTestSupport.Frame([3, 4, 5]), WireTestSupport.Frame([6, 7, 8, 9]));

        Current.RaiseBinary(stream.AsSpan(0, 13));
        _client.Run();
        Assert.Equal(2, _events.Bodies.Count);
        Current.RaiseBinary(stream.AsSpan(13));
        _client.Run();

        Assert.Equal([[1, 2], [3, 4, 5], [6, 7, 8, 9]], _events.Bodies);
    }

    [Fact]
    public void Messages_behind_a_full_ring_wait_in_order_and_the_fill_is_logged_once()
    {
        using var log = new CapturingLogSink();
        OpenSocket();
        var big = WireTestSupport.Frame(new byte[60000]);
        var small = WireTestSupport.Frame([42]);

        // The two big frames come to 120,004 bytes together. The second has to wait for room, and
        // the one-byte frame must queue behind it even though it would fit sooner.
        Current.RaiseBinary(big);
        Current.RaiseBinary(big);
        Current.RaiseBinary(small);
        _client.Run();
        _client.Run();
        _client.Run();

        Assert.Equal([60000, 60000, 1], _events.Bodies.Select(b => b.Length));
        Assert.Single(log.Entries, e => e.Message == "Websocket buffer is full");
    }

    [Fact]
    public void A_frame_split_across_the_ring_and_a_long_waiting_message_still_completes()
    {
        OpenSocket();
        var first = WireTestSupport.Frame(new byte[65000]);
        var second = WireTestSupport.Frame(Enumerable.Range(0, 65533).Select(i => (byte)i).ToArray());
        var stream = WireTestSupport.Concat(first, second);

        // The first message ends one byte into the second frame, splitting its length field. The
        // other 65,534 bytes arrive as one waiting message, and the whole frame is 65,535 bytes,
        // the most a 16-bit length can state.
        Current.RaiseBinary(stream.AsSpan(0, first.Length + 1));
        Current.RaiseBinary(stream.AsSpan(first.Length + 1));
        for (var i = 0; i < 4; i++)
        {
            _client.Run();
        }

        Assert.Equal([65000, 65533], _events.Bodies.Select(b => b.Length));
        Assert.Equal(second[2..], _events.Bodies[1]);
    }

    [Fact]
    public void The_waiting_queue_is_bounded_and_overflow_ends_the_link()
    {
        using var log = new CapturingLogSink();
        OpenSocket();
        var chunk = new byte[WebSocketNetClient.BufferSize];
        // The two 0xFF bytes declare a frame of 65,535 bytes, a valid length, so the link is not
        // ended for a bad one.
        chunk[0] = 0xFF;
        chunk[1] = 0xFF;

        // Run is not called, so nothing drains. The bound allows two messages more than the
        // quotient, enough to pass the limit, and the loop stops at the first close.
        for (var i = 0; i <= WebSocketNetClient.MaxCachedBytes / chunk.Length + 1 && _events.Closes == 0; i++)
        {
            Current.RaiseBinary(chunk);
        }

        Assert.Equal(1, _events.Closes);
        Assert.True(log.Contains(LogLevel.Error, "Websocket buffer overflow"));
        Assert.True(Current.CloseRequested);
    }

    [Fact]
    public void Text_messages_are_dropped_and_logged_cut()
    {
        using var log = new CapturingLogSink();
        OpenSocket();

        // The line break and the 1,000 characters test that a peer's text can neither start a new
        // log line nor flood the log.
        Current.RaiseText("line\nforged " + new string('x', 1000));
        _client.Run();

        Assert.Empty(_events.Bodies);
        var entry = Assert.Single(log.Entries, e => e.Message.StartsWith("Text protocol:", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', entry.Message);
        Assert.True(entry.Message.Length < 200);
    }

    /// <summary>
    /// In the open case ConnectEnds stays empty: no Run follows the open event, and the later error
    /// counts as a close and not as a failed connect.
    /// </summary>
    [Theory]
    [InlineData(true, new bool[0], 1)]
    [InlineData(false, new[] { false }, 0)]
    public void An_error_while_connecting_is_a_failed_connect_and_once_open_a_lost_link(bool open, bool[] connectEnds, int closes)
    {
        _client.Connect("127.0.0.1", 1, false);
        if (open)
        {
            Current.RaiseOpen();
        }

        Current.RaiseError("refused");

        Assert.Equal(connectEnds, _events.ConnectEnds);
        Assert.Equal(closes, _events.Closes);
        Assert.False(_client.IsConnecting || _client.IsConnected);
    }

    [Fact]
    public void A_close_during_the_connect_is_a_lost_link_not_a_failed_connect()
    {
        _client.Connect("127.0.0.1", 1, false);

        Current.RaiseClosed(1006, "gone");

        Assert.Empty(_events.ConnectEnds);
        Assert.Equal(1, _events.Closes);
    }

    [Fact]
    public void Events_of_a_replaced_socket_change_nothing_but_its_error_is_logged()
    {
        using var log = new CapturingLogSink();
        _client.Connect("127.0.0.1", 1, false);
        var old = Current;
        // The client's own Close also adds nothing to Closes, so the zero expected below covers
        // this call as well as the old socket's late events.
        _client.Close();
        OpenSocket();

        old.RaiseOpen();
        old.RaiseBinary(WireTestSupport.Frame([1, 2, 3]));
        old.RaiseClosed(1000, "");
        old.RaiseError("old socket failed");
        _client.Run();

        Assert.True(old.CloseRequested);
        Assert.Empty(_events.Bodies);
        Assert.Equal(0, _events.Closes);
        Assert.True(_client.IsConnected);
        Assert.True(log.Contains(LogLevel.Error, "old socket failed"));
    }

    [Fact]
    public void A_second_connect_starts_from_an_empty_ring()
    {
        OpenSocket();
        var old = Current;
        // Announces nine bytes but brings four. Were they kept, the next frame's five bytes would
        // complete it and come out as the body 1, 2, 5, 0, 5, 5, 5.
        Current.RaiseBinary([9, 0, 1, 2]);

        // Connects again without a Close in between, so Connect itself has to close the old
        // socket.
        OpenSocket();
        Current.RaiseBinary(WireTestSupport.Frame([5, 5, 5]));
        _client.Run();

        Assert.True(old.CloseRequested);
        Assert.Equal([[5, 5, 5]], _events.Bodies);
    }

    [Fact]
    public void Each_sent_frame_is_one_binary_message_and_nothing_goes_without_a_socket()
    {
        // With no socket the frame is dropped without an exception, and the list below shows that
        // it is not sent later either.
        _client.Send(new byte[] { 1, 2, 3 }.AsSpan());
        OpenSocket();

        _client.Send(new byte[] { 1, 2, 3 }.AsSpan());
        _client.Send(Span<byte>.Empty);

        Assert.Equal([[5, 0, 1, 2, 3], [2, 0]], Current.Sent);
        Assert.Throws<ArgumentOutOfRangeException>(() => _client.Send(new byte[NetClient.MaxBodyLength + 1].AsSpan()));
    }

    /// <summary>
    /// In the last row the array is long enough, so only the frame limit can refuse the call; that
    /// error names "source" where the other size errors name "size".
    /// </summary>
    public static TheoryData<string, Action<WebSocketNetClient>, Type, string, string> SendArrayErrors => new()
    {
        { "null", c => c.Send(null!, 0, 1), typeof(ArgumentNullException), "source", "Source buffer can't be null." },
        { "negative offset", c => c.Send(new byte[4], -1, 1), typeof(ArgumentOutOfRangeException), "offset", "Offset must be equal or greater than zero." },
        { "size 0", c => c.Send(new byte[4], 0, 0), typeof(ArgumentOutOfRangeException), "size", "Size must greater than zero." },
        { "past the array", c => c.Send(new byte[4], 3, 2), typeof(ArgumentException), "size", "Source buffer too small for send." },
        { "over the frame limit", c => c.Send(new byte[70000], 0, NetClient.MaxBodyLength + 1), typeof(ArgumentOutOfRangeException), "source", "Packet too large to send, at most 65535" },
    };

    /// <summary>
    /// There is no send ring to bound the array form here, so a body past the 16-bit length would otherwise go out
    /// under a wrapped length and leave the peer cutting the stream at the wrong places.
    /// </summary>
    [Theory]
    [MemberData(nameof(SendArrayErrors))]
    public void Send_of_an_array_range_checks_its_arguments_and_sends_nothing(string what, Action<WebSocketNetClient> send, Type kind, string parameter, string text)
    {
        OpenSocket();

        var error = (ArgumentException)Assert.Throws(kind, () => send(_client));

        Assert.Equal(parameter, error.ParamName);
        Assert.True(error.Message.StartsWith(text, StringComparison.Ordinal), what);
        Assert.Empty(Current.Sent);
    }

    /// <summary>
    /// The length counts its own two bytes, so 2 is the smallest valid value, meaning an empty
    /// body; 0 and 1 cannot be cut, and the link ends.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_bad_frame_length_ends_the_link_with_a_logged_error(int length)
    {
        using var log = new CapturingLogSink();
        OpenSocket();

        Current.RaiseBinary([(byte)length, 0, 7, 7]);
        _client.Run();

        Assert.Equal(1, _events.Closes);
        Assert.True(log.Contains(LogLevel.Error, $"Invalid frame length {length}"));
    }

    /// <summary>
    /// Makes a new socket on each call and moves Current on to it, so a test that needs the
    /// previous one must save it first.
    /// </summary>
    private void OpenSocket()
    {
        _client.Connect("127.0.0.1", 4100, false);
        Current.RaiseOpen();
    }
}
