/*
 * Answers a client's WebSocket handshake over a loopback TCP listener and then exchanges binary
 * messages with it. Accept must come first: it starts AcceptAsync, pumps the client while that
 * runs, and stores the resulting socket, without which SendBinary and ReceiveMessage throw.
 * Dispose closes the socket, the TCP client and the listener in that order.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Client.Tests.DungeonLink;

/// <summary>The server end of one ws:// link on 127.0.0.1: a plain handshake, then binary messages in and out; every wait bounded.</summary>
public sealed class LoopbackWebSocketPeer : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private TcpClient? _client;
    private WebSocket? _socket;

    public LoopbackWebSocketPeer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Pumps the client until the handshake is done.</summary>
    public void Accept(Action pump)
    {
        var accept = AcceptAsync();
        // The client is pumped while the task waits for its request; blocking on the task instead
        // would leave a client that works in its pump unable to send one.
        Bounded.Until(() => accept.IsCompleted, pump, "WebSocket handshake", Limit);
        _socket = accept.Result;
    }

    public void SendBinary(byte[] bytes)
    {
        using var limit = new CancellationTokenSource(Limit);
        Socket.SendAsync(bytes, WebSocketMessageType.Binary, true, limit.Token).Wait(Limit);
    }

    /// <summary>One whole message the client sent, pumping it meanwhile.</summary>
    public byte[] ReceiveMessage(Action pump)
    {
        // Room for the largest frame a 16-bit length can announce: 65,535 bytes of body plus 2 of
        // length, 65,537.
        var buffer = new byte[70_000];
        using var limit = new CancellationTokenSource(Limit);
        var receive = Socket.ReceiveAsync(buffer.AsMemory(), limit.Token).AsTask();
        Bounded.Until(() => receive.IsCompleted, pump, "message from the client", Limit);
        return buffer[..receive.Result.Count];
    }

    public void Dispose()
    {
        _socket?.Dispose();
        _client?.Dispose();
        _listener.Stop();
    }

    private WebSocket Socket => _socket ?? throw new InvalidOperationException("no client was accepted");

    private async Task<WebSocket> AcceptAsync()
    {
        _client = await _listener.AcceptTcpClientAsync();
        var stream = _client.GetStream();
        var request = new StringBuilder();
        var buffer = new byte[1];
        // One byte per read stops exactly at the blank line that ends the request; a larger read
        // could swallow WebSocket bytes that CreateFromStream would then miss.
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(buffer) == 0)
            {
                throw new IOException("the client left during the handshake");
            }

            request.Append((char)buffer[0]);
        }

        var key = request.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
        // The protocol has the server hash the key with this fixed GUID; a client that checks the
        // reply gives up if the result differs.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
        return WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
    }
}
