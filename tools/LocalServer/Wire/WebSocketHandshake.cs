/*
 * Answers a client's HTTP upgrade request on a fresh TCP connection and turns that connection into
 * a WebSocket link. AcceptAsync reads the request text, looks up the client's key in it, replies
 * with the matching accept value and only then wraps the same stream. A null result means a 400
 * was sent; the client is left open for the caller.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace LocalServer.Wire;

/// <summary>The server half of the WebSocket opening handshake, enough for a loopback client.</summary>
internal static class WebSocketHandshake
{
    /// <summary>
    /// A request whose blank line has not come within this many bytes is given up and answered like
    /// a malformed one.
    /// </summary>
    private const int MaxRequestBytes = 8192;
    /// <summary>
    /// Fixed by the WebSocket protocol; with another value clients would reject the accept header.
    /// </summary>
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    public static async Task<WebSocketPeerLink?> AcceptAsync(TcpClient client, CancellationToken token)
    {
        var stream = client.GetStream();
        var request = await ReadRequestAsync(stream, token).ConfigureAwait(false);
        var key = request is null ? null : FindHeader(request, "Sec-WebSocket-Key");
        if (key is null)
        {
            await stream.WriteAsync("HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\n\r\n"u8.ToArray(), token).ConfigureAwait(false);
            return null;
        }

        // The hash covers the key's text as sent, not the bytes its base64 stands for.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
        var response = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                       $"Sec-WebSocket-Accept: {accept}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response), token).ConfigureAwait(false);
        // A zero interval turns off the automatic keep-alive, so the socket sends no frames of its
        // own accord while idle.
        var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        return new WebSocketPeerLink(client, socket);
    }

    private static async Task<string?> ReadRequestAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            // One byte at a time so nothing after the request's blank line is taken from the WebSocket's stream.
            var read = await stream.ReadAsync(buffer.AsMemory(length, 1), token).ConfigureAwait(false);
            if (read == 0)
            {
                return null;
            }

            length++;
            if (length >= 4 && buffer.AsSpan(length - 4, 4).SequenceEqual("\r\n\r\n"u8))
            {
                return Encoding.ASCII.GetString(buffer, 0, length);
            }
        }

        return null;
    }

    private static string? FindHeader(string request, string name)
    {
        foreach (var line in request.Split("\r\n"))
        {
            var colon = line.IndexOf(':');
            // Lines without a name before a colon are skipped. A request line such as "GET /a:b
            // HTTP/1.1" yields the name "GET /a" and does not match.
            if (colon > 0 && line.AsSpan(0, colon).Trim().Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return line[(colon + 1)..].Trim();
            }
        }

        return null;
    }
}
