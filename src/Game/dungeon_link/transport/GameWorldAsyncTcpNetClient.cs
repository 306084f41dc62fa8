/*
 * Adapts the polled TCP client to the transport interface: it resolves a host name to an endpoint,
 * forwards calls and relays the callbacks. Initialize must succeed before Connect, because it
 * creates the connection the client works on. Failing to resolve the name or to start returns
 * false from Connect, while the outcome of a started attempt arrives in ConnectEndHandler during
 * Run.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Diagnostics;

namespace Client.DungeonLink.Transport;

/// <summary>The TCP client as a transport of the dungeon-server link.</summary>
public sealed class GameWorldAsyncTcpNetClient : DLTcpClient
{
    private readonly AsyncTcpClient _tcpClient = AsyncTcpClient.Create();

    public GameWorldAsyncTcpNetClient()
    {
        // The relays read this class's handler properties when called, so the owner may set or
        // replace them later. Without a consumer all bytes count as consumed and are dropped.
        _tcpClient.ConnectEndHandler = OnConnectEnd;
        _tcpClient.CloseHandler = () => CloseHandler?.Invoke();
        _tcpClient.ConsumeHandler = bytes => ConsumeHandler is { } consume ? consume(bytes) : bytes.Length;
    }

    public Action<bool>? ConnectEndHandler { get; set; }

    public Action? CloseHandler { get; set; }

    public ConsumeFunc? ConsumeHandler { get; set; }

    public TcpClientStatus Status =>
        (int)_tcpClient.Status < 3
            ? _tcpClient.Status
            : throw new ArgumentOutOfRangeException(nameof(Status), $"Invalid TcpClientStatus: {(int)_tcpClient.Status}");

    /// <summary>The connections its poller holds.</summary>
    public int PolledConnections => (_tcpClient as AsyncTcpClientSelect)?.PolledConnections ?? 0;

    public bool Initialize(AsyncTcpClientConfig config) => _tcpClient.Initialize(config);

    /// <summary>
    /// Connects to the name's first IPv4 address, since the client speaks IPv4 only: a name that answers IPv6 first
    /// (as "localhost" often does) still connects. The ssl flag means nothing to plain TCP.
    /// </summary>
    public bool Connect(string hostName, int port, bool ssl)
    {
        if (string.IsNullOrWhiteSpace(hostName))
        {
            Log.Error("Invalid hostName.");
            return false;
        }

        if (port <= 0)
        {
            Log.Error("Invalid port.");
            return false;
        }

        IPAddress? address;
        try
        {
            // A literal address needs no lookup. The IPv4 filter covers only looked-up names, so
            // an IPv6 literal passes here and is refused by the TCP client. The lookup is
            // synchronous and holds up the caller until it ends.
            address = IPAddress.TryParse(hostName, out var literal)
                ? literal
                : Dns.GetHostAddresses(hostName).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException e)
        {
            Log.Error("Resolve {0} failed. Error = {1}", hostName, e.SocketErrorCode);
            return false;
        }

        if (address is null)
        {
            Log.Error("Resolve {0} failed. Error = {1}", hostName, SocketError.HostNotFound);
            return false;
        }

        return _tcpClient.Connect(new IPEndPoint(address, port));
    }

    public bool Run() => _tcpClient.Run();

    public void Close() => _tcpClient.Close();

    public bool Send(ReadOnlySpan<byte> bytes) => _tcpClient.Send(bytes);

    private void OnConnectEnd(bool success)
    {
        if (success && _tcpClient.Connection?.Fd is { } socket)
        {
            // Turns off the joining of small sends so that short messages leave without delay. It
            // is set before the owner's callback, which may send at once.
            socket.NoDelay = true;
        }

        ConnectEndHandler?.Invoke(success);
    }
}
