/*
 * Adapts the WebSocket client to the transport interface that the TCP client also serves,
 * forwarding calls and relaying callbacks. Connect checks only its arguments and then starts the
 * client, so results are learnt from the handlers and Status. The constructor's socket factory is
 * handed on to the connections that the client creates.
 */
using Client.Net.Wire;
using Engine.Diagnostics;

namespace Client.DungeonLink.Transport;

/// <summary>The WebSocket client as a transport of the dungeon-server link.</summary>
public sealed class GameWorldWebNetClient : DLTcpClient
{
    private readonly WebNetClient<WebSocketConnection> _webClient;

    public GameWorldWebNetClient()
        : this(static url => new SystemWebSocketClient(url))
    {
    }

    /// <summary>A transport over WebSocket clients of the caller's making, one per attempt.</summary>
    public GameWorldWebNetClient(Func<string, IWebSocketClient> socketFactory)
    {
        // Inside the lambdas the handler names mean this class's own properties, read when called,
        // so handlers set after construction are used. Without a consumer all bytes count as
        // consumed.
        _webClient = new WebNetClient<WebSocketConnection>(() => new WebSocketConnection(socketFactory))
        {
            ConnectEndHandler = success => ConnectEndHandler?.Invoke(success),
            CloseHandler = () => CloseHandler?.Invoke(),
            ConsumeHandler = bytes => ConsumeHandler is { } consume ? consume(bytes) : bytes.Length,
        };
    }

    public Action<bool>? ConnectEndHandler { get; set; }

    public Action? CloseHandler { get; set; }

    public ConsumeFunc? ConsumeHandler { get; set; }

    public TcpClientStatus Status =>
        (int)_webClient.Status < 3
            ? _webClient.Status
            : throw new ArgumentOutOfRangeException(nameof(Status), $"Invalid TcpClientStatus: {(int)_webClient.Status}");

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

        // This call gives no result to pass on, so true means only that the arguments were
        // accepted and the attempt was requested.
        _webClient.Connect(hostName, port, ssl);
        return true;
    }

    public bool Run() => _webClient.Run();

    public void Close() => _webClient.Close();

    public bool Send(ReadOnlySpan<byte> bytes) => _webClient.Send(bytes);
}
