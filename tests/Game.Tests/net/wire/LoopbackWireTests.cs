/*
 * Runs the TCP and WebSocket clients against a local server and checks what reaches the caller:
 * bodies, connect ends and closes. Nothing is raised unless the test keeps calling Run, so each
 * test pumps the client until a condition holds or a time limit passes. Connect performs the usual
 * opening, up to and including the key exchange, while tests about the opening itself call
 * client.Connect directly. FaultPlan makes the server split, merge, delay, cut or spoil what it
 * sends.
 */
using Client.Net.Wire;
using Engine.Diagnostics;
using LocalServer.Wire;

namespace Client.Tests.Net.Wire;

/// <summary>The enciphered transports against the loopback peer over real 127.0.0.1 sockets.</summary>
[Collection(WireCollection.Name)]
public sealed class LoopbackWireTests
{
    /// <summary>
    /// Upper bound for a single wait. It is reached only when something expected fails to happen,
    /// so a generous value costs passing runs nothing.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public enum Transport
    {
        Tcp,
        WebSocket,
    }

    /// <summary>
    /// One body in ten is up to 65,533 bytes long and the others are up to 511, with empty bodies
    /// possible in both groups. The echo is compared with the oldest body still queued, so a lost,
    /// repeated or reordered message fails at once.
    /// </summary>
    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.WebSocket)]
    public async Task Ten_thousand_enciphered_messages_of_random_sizes_echo_back_in_order(Transport transport)
    {
        await using var server = StartServer();
        var client = CreateClient(transport);
        var events = new TransportEvents(client);
        var random = new Random(11);
        var sent = new Queue<byte[]>();
        var echoed = 0;
        client.DataReceived += body =>
        {
            Assert.True(body.SequenceEqual(sent.Dequeue()), $"echo {echoed} differs");
            echoed++;
        };

        Connect(client, server, transport, events);
        var sentCount = 0;
        WireTestSupport.RunUntil(() =>
        {
            // Keep a bounded amount in flight so the send ring never overflows.
            while (sentCount < 10_000 && sent.Count < 32)
            {
                var body = new byte[random.Next(10) == 0 ? random.Next(65534) : random.Next(512)];
                // The two extra bytes are the frame's length field. On a break the drawn body is
                // dropped without being counted, and the next round draws a new size after Run has
                // had a chance to empty the ring.
                if (client is NetClient tcp && tcp.SendBuffer.Capacity - tcp.SendBuffer.ContentLength < body.Length + 2)
                {
                    break;
                }

                random.NextBytes(body);
                // The copy must be taken before Send, which enciphers the caller's array in place;
                // queueing the array itself would compare echoes with enciphered bytes.
                sent.Enqueue(body.ToArray());
                client.Send(body);
                sentCount++;
            }

            client.Run();
        }, () => echoed == 10_000, TimeSpan.FromSeconds(120), "10,000 echoes");

        Assert.Equal(0, events.Closes);
        client.Close();
        var session = (await server.WaitForSessionAsync(0, Limit)).Ended;
        // WhenAny returns whichever task finishes first, so getting the session's own task back
        // proves that the server saw the end within the limit instead of hanging the test.
        Assert.Same(session, await Task.WhenAny(session, Task.Delay(Limit)));
        // A close asked for by the client is not a lost link, so the count has to stay at zero.
        Assert.Equal(0, events.Closes);
    }

    /// <summary>
    /// The body sent just before the close must still be delivered. The extra rounds of Run after
    /// the first close event give a wrongly repeated one the chance to show.
    /// </summary>
    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.WebSocket)]
    public async Task The_servers_orderly_close_is_one_lost_link_event(Transport transport)
    {
        await using var server = StartServer();
        var client = CreateClient(transport);
        var events = new TransportEvents(client);
        Connect(client, server, transport, events);
        var session = await server.WaitForSessionAsync(0, Limit);

        session.Send([1, 2, 3]);
        session.Close();
        WireTestSupport.RunUntil(client.Run, () => events.Closes > 0, Limit, "the close");
        for (var i = 0; i < 20; i++)
        {
            client.Run();
            Thread.Sleep(1);
        }

        Assert.Equal(1, events.Closes);
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.Single(events.Bodies));
    }

    /// <summary>
    /// The rounds after Close last at least 100 ms (50 times 2 ms), which gives the abandoned
    /// connect time to finish, so a late result would be caught.
    /// </summary>
    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.WebSocket)]
    public async Task Close_while_connecting_raises_nothing(Transport transport)
    {
        await using var server = StartServer();
        var client = CreateClient(transport);
        var events = new TransportEvents(client);

        client.Connect(LoopbackServer.Host, Port(server, transport), false);
        client.Close();
        for (var i = 0; i < 50; i++)
        {
            client.Run();
            Thread.Sleep(2);
        }

        Assert.Empty(events.ConnectEnds);
        Assert.Equal(0, events.Closes);
    }

    /// <summary>
    /// With nobody listening on the port, the outcome is one connect end of false. It must not
    /// count as a close too, since there was never a link to lose.
    /// </summary>
    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.WebSocket)]
    public void A_refused_connect_is_a_failed_connect(Transport transport)
    {
        var client = CreateClient(transport);
        var events = new TransportEvents(client);
        using var log = new CapturingLogSink();

        client.Connect(LoopbackServer.Host, LoopbackPorts.Unused(), false);
        WireTestSupport.RunUntil(client.Run, () => events.ConnectEnds.Count > 0, Limit, "the failed connect");

        Assert.Equal([false], events.ConnectEnds);
        Assert.Equal(0, events.Closes);
    }

    public static TheoryData<Transport, FaultPlan> TolerableFaults => new()
    {
        { Transport.Tcp, new FaultPlan { SplitFrames = true } },
        { Transport.Tcp, new FaultPlan { MergeFrames = true } },
        { Transport.Tcp, new FaultPlan { Stall = TimeSpan.FromMilliseconds(200) } },
        { Transport.WebSocket, new FaultPlan { SplitFrames = true } },
        { Transport.WebSocket, new FaultPlan { MergeFrames = true } },
    };

    /// <summary>
    /// Body i holds i * 37 bytes of value i, so a mix-up shows in both length and content: body 0
    /// is empty, body 2 has 74 bytes and body 39 has 1,443.
    /// </summary>
    [Theory]
    [MemberData(nameof(TolerableFaults))]
    public async Task Split_merged_and_late_frames_arrive_whole_and_in_order(Transport transport, FaultPlan faults)
    {
        await using var server = StartServer(faults);
        var client = CreateClient(transport);
        var events = new TransportEvents(client);
        Connect(client, server, transport, events);
        var session = await server.WaitForSessionAsync(0, Limit);
        var bodies = Enumerable.Range(0, 40).Select(i => Enumerable.Repeat((byte)i, i * 37).ToArray()).ToArray();

        foreach (var body in bodies)
        {
            session.Send(body);
        }

        WireTestSupport.RunUntil(client.Run, () => events.Bodies.Count == bodies.Length, Limit, "all frames");
        Assert.Equal(bodies, events.Bodies);
        Assert.Equal(0, events.Closes);
    }

    /// <summary>
    /// The first frame passes whole and the second is cut off by the close. Its partial bytes must
    /// not surface as a body, and the cut must be reported as one close.
    /// </summary>
    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.WebSocket)]
    public async Task A_close_in_the_middle_of_a_frame_loses_only_that_frame(Transport transport)
    {
        await using var server = StartServer(new FaultPlan { CloseMidFrameAfter = 1 });
        var client = CreateClient(transport);
        var events = new TransportEvents(client);
        Connect(client, server, transport, events);
        var session = await server.WaitForSessionAsync(0, Limit);

        session.Send([1, 1, 1]);
        session.Send([2, 2, 2, 2, 2, 2]);
        WireTestSupport.RunUntil(client.Run, () => events.Closes > 0, Limit, "the lost link");

        Assert.Equal(new byte[] { 1, 1, 1 }, Assert.Single(events.Bodies));
        Assert.Equal(1, events.Closes);
    }

    [Theory]
    [InlineData(Transport.Tcp, KeyExchangeFault.WrongMode)]
    [InlineData(Transport.WebSocket, KeyExchangeFault.WrongProtocolType)]
    [InlineData(Transport.Tcp, KeyExchangeFault.ShortRecord)]
    public async Task A_spoiled_key_exchange_never_reports_the_connection(Transport transport, KeyExchangeFault fault)
    {
        await using var server = StartServer(new FaultPlan { KeyExchange = fault });
        var client = CreateClient(transport);
        var events = new TransportEvents(client);
        var errors = 0;

        client.Connect(LoopbackServer.Host, Port(server, transport), false);
        WireTestSupport.RunUntil(() =>
        {
            // The refusal comes out of Run as an exception, not as an event. Only the two kinds a
            // bad key record causes are counted; another kind escapes and fails the test.
            try
            {
                client.Run();
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException)
            {
                errors++;
            }
        }, () => errors > 0, Limit, "the refused key exchange");

        Assert.Empty(events.ConnectEnds);
        client.Close();
    }

    /// <summary>
    /// Random bytes may happen to form valid frames, so the bodies are left unchecked. What is
    /// fixed is that Run does not throw and that the stream's end is reported once.
    /// </summary>
    [Fact]
    public async Task Garbage_after_the_key_exchange_ends_in_bodies_or_a_clean_close()
    {
        await using var server = StartServer(new FaultPlan { GarbageBytes = 5000 }, seed: 5);
        var client = CreateClient(Transport.Tcp);
        var events = new TransportEvents(client);
        Connect(client, server, Transport.Tcp, events);
        var session = await server.WaitForSessionAsync(0, Limit);
        session.Close();

        WireTestSupport.RunUntil(client.Run, () => events.Closes > 0, Limit, "the end of the stream");

        Assert.Equal(1, events.Closes);
    }

    /// <summary>
    /// Merged frames put the key record and the greeting into one arrival. Whether that coincides
    /// with the end of the connect depends on timing, hence the 50 connections.
    /// </summary>
    [Theory]
    [InlineData(Transport.Tcp)]
    [InlineData(Transport.WebSocket)]
    public async Task A_key_exchange_that_arrives_with_the_connect_ends_it_exactly_once(Transport transport)
    {
        await using var server = LoopbackServer.Start(new LoopbackServerOptions
        {
            Constants = WireTestSupport.Constants,
            Faults = new FaultPlan { MergeFrames = true },
            HandlerFactory = static () => new GreetingHandler(),
        });

        for (var connection = 0; connection < 50; connection++)
        {
            var client = CreateClient(transport);
            var events = new TransportEvents(client);
            client.Connect(LoopbackServer.Host, Port(server, transport), false);
            var deadline = DateTime.UtcNow + Limit;
            var afterGreeting = 0;
            while (afterGreeting < 200)
            {
                Assert.True(DateTime.UtcNow < deadline, $"connection {connection} got no greeting within {Limit}");
                client.Run();
                // Counts rounds of Run from the one in which the greeting is first seen. Going on
                // for 200 of them exposes a connect end raised a second time after the first body.
                afterGreeting += events.Bodies.Count > 0 ? 1 : 0;
            }

            Assert.Equal([true], events.ConnectEnds);
            client.Close();
        }
    }

    private static LoopbackServer StartServer(FaultPlan? faults = null, int seed = 3) =>
        LoopbackServer.Start(new LoopbackServerOptions { Constants = WireTestSupport.Constants, Faults = faults ?? FaultPlan.None, Seed = seed });

    private static INetClient CreateClient(Transport transport) =>
        transport == Transport.Tcp ? new PwNetClient(NetClient.BufferSize) : new PwWebSocketNetClient();

    private static int Port(LoopbackServer server, Transport transport) =>
        transport == Transport.Tcp ? server.TcpPort : server.WebSocketPort;

    /// <summary>
    /// The events must already be attached to this client. On return the keys are in place, because
    /// a successful connect end is raised only after the key exchange, so the caller may send at
    /// once.
    /// </summary>
    private static void Connect(INetClient client, LoopbackServer server, Transport transport, TransportEvents events)
    {
        client.Connect(LoopbackServer.Host, Port(server, transport), false);
        WireTestSupport.RunUntil(client.Run, () => events.ConnectEnds.Count > 0, Limit, "the key exchange");
        Assert.Equal([true], events.ConnectEnds);
    }
}

/// <summary>Greets the client right behind the key exchange, so both arrive together.</summary>
internal sealed class GreetingHandler : IPeerHandler
{
    public void OnConnected(PeerSession session) => session.Send([1, 2, 3]);

    /// <summary>
    /// Replaces the default echo with nothing, so the greeting is the only body such a client
    /// receives.
    /// </summary>
    public void OnBody(PeerSession session, ReadOnlySpan<byte> body)
    {
    }
}
