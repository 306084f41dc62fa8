/*
 * Gives a session one way to read, write and close, whichever transport its client came by.
 * TcpPeerLink passes calls to the network stream, while WebSocketPeerLink turns binary messages
 * into a plain run of bytes, so read boundaries say nothing about frames on either. CloseAsync
 * ends only the sending side, and DisposeAsync then releases the connection. Each link owns the
 * TcpClient it was given.
 */
using System.Net.Sockets;
using System.Net.WebSockets;

namespace LocalServer.Wire;

/// <summary>The byte pipe under a session: a TCP stream, or WebSocket messages read as one stream.</summary>
internal abstract class PeerLink : IAsyncDisposable
{
    /// <summary>Reads some bytes; 0 when the client has closed its side.</summary>
    public abstract ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token);

    /// <summary>Writes the bytes as one write (one binary message over WebSocket).</summary>
    public abstract ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken token);

    /// <summary>An orderly close of the server's side.</summary>
    public abstract Task CloseAsync(CancellationToken token);

    public abstract ValueTask DisposeAsync();
}

internal sealed class TcpPeerLink(TcpClient client) : PeerLink
{
    private readonly NetworkStream _stream = client.GetStream();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token) => _stream.ReadAsync(buffer, token);

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken token)
    {
        await _stream.WriteAsync(bytes, token).ConfigureAwait(false);
        await _stream.FlushAsync(token).ConfigureAwait(false);
    }

    public override Task CloseAsync(CancellationToken token)
    {
        // Shuts the sending half only: the client reads to the end of the stream, and its own
        // bytes can still be received until the link is disposed.
        client.Client.Shutdown(SocketShutdown.Send);
        return Task.CompletedTask;
    }

    public override ValueTask DisposeAsync()
    {
        client.Dispose();
        return ValueTask.CompletedTask;
    }
}

internal sealed class WebSocketPeerLink(TcpClient client, WebSocket socket) : PeerLink
{
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token)
    {
        // A result of 0 means closed to the caller, so an empty binary message must not be
        // returned and is read past, as text messages are. A message longer than the buffer comes
        // out over several calls: 10 bytes into a buffer of 4 give 4, 4 and 2.
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return 0;
            }

            if (result.MessageType == WebSocketMessageType.Binary && result.Count > 0)
            {
                return result.Count;
            }
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken token) =>
        socket.SendAsync(bytes, WebSocketMessageType.Binary, true, token);

    public override async Task CloseAsync(CancellationToken token)
    {
        // A close frame can be sent only in these two states. CloseOutputAsync sends it without
        // waiting for the client's own, so a silent client does not delay the close.
        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", token).ConfigureAwait(false);
        }
    }

    public override ValueTask DisposeAsync()
    {
        socket.Dispose();
        client.Dispose();
        return ValueTask.CompletedTask;
    }
}
