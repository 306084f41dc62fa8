/*
 * Tests how the WebSocket transport reports opening, data, errors and closing through its
 * handlers. With FakeWebSocket objects, a test raises an event on the socket that Connect
 * obtained, calls Run so that the transport acts on it, and then checks ends, consumed and closes.
 * The last test instead runs the framing layer against a LoopbackWebSocketPeer to check frames
 * over a real connection.
 */
using Client.Core.Session;
using Client.DungeonLink;
using Client.DungeonLink.Transport;
using Client.Tests.Net.Wire;
using Engine.Diagnostics;

namespace Client.Tests.DungeonLink;

public sealed class WebSocketTransportTests : IDisposable
{
    private readonly CapturingLogSink log = new();
    private readonly List<FakeWebSocket> sockets = new();
    private readonly List<bool> ends = new();
    private readonly List<byte[]> consumed = new();
    private readonly GameWorldWebNetClient transport;
    private int closes;

    public WebSocketTransportTests()
    {
        // The factory keeps each socket it hands out, so the list also shows whether Connect got
        // as far as asking for one.
        transport = new GameWorldWebNetClient(url =>
        {
            var socket = new FakeWebSocket(url);
            sockets.Add(socket);
            return socket;
        })
        {
            ConnectEndHandler = ends.Add,
            CloseHandler = () => closes++,
            ConsumeHandler = bytes =>
            {
                consumed.Add(bytes.ToArray());
                return bytes.Length;
            },
        };
    }

    public void Dispose() => log.Dispose();

    [Fact]
    public void Open_and_data_before_the_first_run_connect_on_it_and_are_consumed_on_the_next()
    {
        Assert.True(transport.Connect("127.0.0.1", 9, false));
        sockets[0].RaiseOpen();
        // Both events precede the first Run: that Run reports the connection and the data waits
        // for the second, so the owner hears of the connection before it gets bytes.
        sockets[0].RaiseBinary([1, 2, 3]);

        transport.Run();
        Assert.Equal([true], ends);
        Assert.Empty(consumed);

        transport.Run();
        Assert.Equal([1, 2, 3], Assert.Single(consumed));
        Assert.Equal("ws://127.0.0.1:9/", sockets[0].Address);
    }

    /// <summary>
    /// The rows differ in the log: an error with a text is logged, while an error with an empty
    /// text and a close are not.
    /// </summary>
    [Theory]
    [InlineData("close", false)]
    [InlineData("error without a message", false)]
    [InlineData("error", true)]
    public void A_close_or_an_error_before_the_open_ends_the_attempt_as_failed(string what, bool logged)
    {
        Assert.True(transport.Connect("127.0.0.1", 9, true));
        if (what == "close")
        {
            sockets[0].RaiseClosed(1000, "");
        }
        else
        {
            sockets[0].RaiseError(what == "error" ? "refused" : "");
        }

        transport.Run();

        Assert.Equal([false], ends);
        Assert.Equal((TcpClientStatus.Disconnected, true), (transport.Status, sockets[0].CloseRequested));
        Assert.Equal(logged, log.Entries.Any(e => e.Message.StartsWith("HandleError ", StringComparison.Ordinal)));
        Assert.Equal("wss://127.0.0.1:9/", sockets[0].Address);
    }

    [Fact]
    public void An_error_while_connected_reports_the_loss_once()
    {
        Assert.True(transport.Connect("127.0.0.1", 9, false));
        sockets[0].RaiseOpen();
        transport.Run();

        sockets[0].RaiseError("");
        transport.Run();
        // The second Run must not report the same loss again. The loss goes to CloseHandler, so
        // ends keeps its single true.
        transport.Run();

        Assert.Equal([true], ends);
        Assert.Equal((1, TcpClientStatus.Disconnected), (closes, transport.Status));
    }

    [Fact]
    public void Port_0_is_refused_at_once_and_leaves_the_status()
    {
        Assert.False(transport.Connect("127.0.0.1", 0, false));

        Assert.True(log.Contains(LogLevel.Error, "Invalid port."));
        // No socket was made, so the port is refused before the factory is called.
        Assert.Equal((TcpClientStatus.Disconnected, 0), (transport.Status, sockets.Count));
    }

    [Fact]
    public void Over_a_real_socket_a_frame_across_two_messages_reaches_the_handler_once_and_a_message_goes_out_as_one_frame()
    {
        using var peer = new LoopbackWebSocketPeer();
        var link = new GameWorldNetClient();
        Assert.True(link.Initialize(NetClientType.WebSocket));
        var messages = new List<byte[]>();
        link.ProtocolHandler = m => messages.Add(m.ToArray());
        Assert.True(link.Connect("127.0.0.1", peer.Port, false));
        peer.Accept(() => link.Run());
        Bounded.Until(() => link.Status == TcpClientStatus.Connected, () => link.Run(), "open", TimeSpan.FromSeconds(10));

        // The message is id 17, body size 3 and the body, 7 bytes, so the frame is 7 0 17 0 3 0 4
        // 5 6. The cut after 3 bytes falls inside the id.
        var frame = LoopbackPeer.Frame(LoopbackPeer.Message(17, [4, 5, 6]));
        peer.SendBinary(frame[..3]);
        peer.SendBinary(frame[3..]);
        Bounded.Until(() => messages.Count == 1, () => link.Run(), "the whole message", TimeSpan.FromSeconds(10));
        Assert.True(link.Send(GameParticipantProtocolId.ManualExitDungeon, new DLProto.ManualExitDungeonRequest()));

        Assert.Equal(frame[2..], Assert.Single(messages));
        // The request has no fields set and serializes to nothing: frame length 4, id 23, body
        // size 0, each as two little-endian bytes.
        Assert.Equal(new byte[] { 4, 0, 23, 0, 0, 0 }, peer.ReceiveMessage(() => link.Run()));
        link.Close();
    }
}
