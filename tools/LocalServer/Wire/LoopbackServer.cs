using System.Net;
using System.Net.Sockets;
using Client.Net;
using Engine.Diagnostics;

namespace LocalServer.Wire;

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
}

/// <summary>
/// The gateway and game server as a loopback peer: plain TCP and ws:// listeners bound to 127.0.0.1 only, one
/// <see cref="PeerSession"/> per client.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly LoopbackServerOptions _options;
    private readonly TcpListener _tcp;
    private readonly TcpListener _webSocket;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<PeerSession> _sessions = [];
    private readonly List<Task> _running = [];
    private readonly Random _seedSource;
    private int _nextId;

    private LoopbackServer(LoopbackServerOptions options)
    {
        _options = options;
        _seedSource = options.Seed is { } seed ? new Random(seed) : new Random();
        _tcp = new TcpListener(IPAddress.Loopback, options.TcpPort);
        _webSocket = new TcpListener(IPAddress.Loopback, options.WebSocketPort);
    }

    public int TcpPort => ((IPEndPoint)_tcp.LocalEndpoint).Port;

    public int WebSocketPort => ((IPEndPoint)_webSocket.LocalEndpoint).Port;

    public static string Host => IPAddress.Loopback.ToString();

    public IReadOnlyList<PeerSession> Sessions
    {
        get
        {
            lock (_sessions)
            {
                return _sessions.ToArray();
            }
        }
    }

    public static LoopbackServer Start(LoopbackServerOptions options)
    {
        PwEncipher.Install(options.Constants);
        var server = new LoopbackServer(options);
        server._tcp.Start();
        server._webSocket.Start();
        server.Track(server.AcceptLoopAsync(server._tcp, webSocket: false));
        server.Track(server.AcceptLoopAsync(server._webSocket, webSocket: true));
        return server;
    }

    /// <summary>Waits, bounded, until a session with this index has started.</summary>
    public async Task<PeerSession> WaitForSessionAsync(int index, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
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
        await _stop.CancelAsync().ConfigureAwait(false);
        _tcp.Stop();
        _webSocket.Stop();
        Task[] running;
        lock (_running)
        {
            running = _running.ToArray();
        }

        await Task.WhenAny(Task.WhenAll(running), Task.Delay(TimeSpan.FromSeconds(5))).ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync(TcpListener listener, bool webSocket)
    {
        var token = _stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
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
                _sessions.Add(session);
            }

            await session.RunAsync(token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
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
            _running.RemoveAll(static t => t.IsCompleted);
            _running.Add(task);
        }
    }
}
