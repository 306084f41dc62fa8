/*
 * Accepts loopback clients over TCP and WebSocket and runs one PeerSession for each until the
 * server is disposed. Start installs the cipher constants, opens the chosen listeners and leaves
 * an accept loop running on each; a loop hands every client to RunSessionAsync, which wraps it in
 * a PeerLink, so that the session need not know its transport. Sessions, running tasks and the
 * seed source are shared between these tasks, and each is locked on itself. DisposeAsync cancels
 * the token they all watch and waits a bounded time for them.
 */
using System.Net;
using System.Net.Sockets;
using Client.Net.Wire;
using Engine.Diagnostics;

namespace LocalServer.Wire;

/// <summary>Which of the two listeners a loopback server opens.</summary>
[Flags]
public enum LoopbackTransports
{
    Tcp = 1,
    WebSocket = 2,
    /// <summary>
    /// The members are bits, 1 | 2 = 3, so Both also serves as the mask that Start checks a value
    /// against.
    /// </summary>
    Both = Tcp | WebSocket,
}

public sealed record LoopbackServerOptions
{
    public required PwCipherConstants Constants { get; init; }

    /// <summary>Makes the handler of each new session.</summary>
    public Func<IPeerHandler> HandlerFactory { get; init; } = static () => new EchoHandler();

    public FaultPlan Faults { get; init; } = FaultPlan.None;

    /// <summary>Seeds the session keys and the random faults; none gives fresh keys every time.</summary>
    public int? Seed { get; init; }

    /// <summary>0 picks a free port.</summary>
    public int TcpPort { get; init; }

    /// <summary>0 picks a free port.</summary>
    public int WebSocketPort { get; init; }

    /// <summary>A client of the other transport is refused at connect, rather than served by a listener it should not reach.</summary>
    public LoopbackTransports Listeners { get; init; } = LoopbackTransports.Both;
}

/// <summary>
/// The gateway and game server as a loopback peer: plain TCP and ws:// listeners bound to 127.0.0.1 only, one
/// <see cref="PeerSession"/> per client.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly LoopbackServerOptions _options;
    private readonly TcpListener? _tcp;
    private readonly TcpListener? _webSocket;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Sessions are added and never removed, so an index stays valid after its session has ended.
    /// </summary>
    private readonly List<PeerSession> _sessions = [];
    /// <summary>
    /// Accept loops and client sessions alike, kept so that DisposeAsync can wait for them.
    /// </summary>
    private readonly List<Task> _running = [];
    /// <summary>
    /// Gives each session the seed of its own Random. It is drawn from under a lock because Random
    /// is not thread-safe and clients may arrive on both listeners at once; with a Seed set, the
    /// series of draws repeats from run to run.
    /// </summary>
    private readonly Random _seedSource;
    private int _nextId;

    private LoopbackServer(LoopbackServerOptions options)
    {
        _options = options;
        _seedSource = options.Seed is { } seed ? new Random(seed) : new Random();
        _tcp = options.Listeners.HasFlag(LoopbackTransports.Tcp) ? new TcpListener(IPAddress.Loopback, options.TcpPort) : null;
        _webSocket = options.Listeners.HasFlag(LoopbackTransports.WebSocket) ? new TcpListener(IPAddress.Loopback, options.WebSocketPort) : null;
    }

    /// <summary>0 when the server does not listen on TCP.</summary>
    public int TcpPort => Port(_tcp);

    /// <summary>0 when the server does not listen for WebSocket clients.</summary>
    public int WebSocketPort => Port(_webSocket);

    public static string Host => IPAddress.Loopback.ToString();

    public IReadOnlyList<PeerSession> Sessions
    {
        get
        {
            lock (_sessions)
            {
                // A copy, so a caller can go through it while new clients are being added.
                return _sessions.ToArray();
            }
        }
    }

    public static LoopbackServer Start(LoopbackServerOptions options)
    {
        // The constants go in through a static call, not through each session, so this has to come
        // before a listener can take a client.
        PwEncipher.Install(options.Constants);
        // Masking drops undefined bits: a value of 4 gives 4 & 3 = 0 and is refused like 0, since
        // neither listener would be created.
        if ((options.Listeners & LoopbackTransports.Both) == 0)
        {
            throw new ArgumentException("A loopback server listens on TCP, WebSocket or both.", nameof(options));
        }

        var server = new LoopbackServer(options);
        try
        {
            server.Listen(server._tcp, options.TcpPort, webSocket: false);
            server.Listen(server._webSocket, options.WebSocketPort, webSocket: true);
        }
        catch
        {
            // When the second port is taken the first listener is already open; stopping both lets
            // its port go before the caller sees the exception.
            server._tcp?.Stop();
            server._webSocket?.Stop();
            throw;
        }

        return server;
    }

    /// <summary>Waits, bounded, until a session with this index has started.</summary>
    public async Task<PeerSession> WaitForSessionAsync(int index, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            // The list is looked at before the deadline, so even a zero timeout finds a session
            // that is already there. The index counts from 0, while session ids start at 1.
            var sessions = Sessions;
            if (sessions.Count > index)
            {
                return sessions[index];
            }

            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"No session {index} within {timeout}.");
            }

            await Task.Delay(5).ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first, so the loops and sessions are already told to end when the
        // listeners close under them.
        await _stop.CancelAsync().ConfigureAwait(false);
        _tcp?.Stop();
        _webSocket?.Stop();
        Task[] running;
        lock (_running)
        {
            running = _running.ToArray();
        }

        // The five seconds cap the wait, so a handler that does not return cannot hold up the
        // shutdown.
        await Task.WhenAny(Task.WhenAll(running), Task.Delay(TimeSpan.FromSeconds(5))).ConfigureAwait(false);
        _stop.Dispose();
    }

    /// <summary>
    /// Once the listener has started, its endpoint carries the port really bound, so an option of 0
    /// reads here as the port the system picked.
    /// </summary>
    private static int Port(TcpListener? listener) => listener is null ? 0 : ((IPEndPoint)listener.LocalEndpoint).Port;

    private void Listen(TcpListener? listener, int port, bool webSocket)
    {
        if (listener is null)
        {
            return;
        }

        try
        {
            listener.Start();
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Only a taken port is translated, with the number that was asked for; other socket
            // errors pass through unchanged.
            throw new PortInUseException(port, e);
        }

        Track(AcceptLoopAsync(listener, webSocket));
    }

    private async Task AcceptLoopAsync(TcpListener listener, bool webSocket)
    {
        // Taken once, because reading Token from a disposed source throws and a loop may outlast
        // the bounded wait in DisposeAsync.
        var token = _stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
                // Not awaited, so a slow handshake or a long session does not keep the next client
                // waiting.
                Track(RunSessionAsync(client, webSocket, token));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The listener was stopped along with the server; no more clients are taken.
        }
    }

    private async Task RunSessionAsync(TcpClient client, bool webSocket, CancellationToken token)
    {
        try
        {
            PeerLink? link = webSocket
                ? await WebSocketHandshake.AcceptAsync(client, token).ConfigureAwait(false)
                : new TcpPeerLink(client);
            if (link is null)
            {
                // The handshake gave no link, so the client is dropped before it uses up a seed or
                // an id or shows in Sessions.
                client.Dispose();
                return;
            }

            int seed;
            lock (_seedSource)
            {
                seed = _seedSource.Next();
            }

            var session = new PeerSession(Interlocked.Increment(ref _nextId), link, _options.HandlerFactory(), _options.Faults, new Random(seed));
            lock (_sessions)
            {
                // Added before it runs, so WaitForSessionAsync can return a session that is still
                // exchanging keys.
                _sessions.Add(session);
            }

            await session.RunAsync(token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // Cancellation and a broken connection are ordinary ends of a session, so they are not
            // logged; other exceptions are logged below. Either way only this client is closed and
            // the accept loop goes on.
            client.Dispose();
        }
        catch (Exception e)
        {
            Log.Error("Loopback peer session failed: " + e.Message);
            client.Dispose();
        }
    }

    private void Track(Task task)
    {
        lock (_running)
        {
            // Finished tasks are cleared at each addition, so the list does not grow with every
            // client ever served.
            _running.RemoveAll(static t => t.IsCompleted);
            _running.Add(task);
        }
    }
}
