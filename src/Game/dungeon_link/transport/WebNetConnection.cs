/*
 * Holds the state of one web connection as flags and a receive buffer, and implements it over a
 * WebSocket client. The base class checks arguments and forwards to the overrides; the WebSocket
 * class subscribes to its socket's events and records what they bring. Poll drains the socket's
 * pending events, after which the owner reads the flags and consumes the buffer. Closing detaches
 * the events and clears the flags, but leaves the buffer's contents alone.
 */
using System.Buffers;
using Client.Net.Wire;
using Engine.Diagnostics;

namespace Client.DungeonLink.Transport;

/// <summary>
/// One connection of a message-based web transport: its events only set flags and fill the receive buffer; the
/// client reads them on its next poll.
/// </summary>
public abstract class WebNetConnection
{
    public const int RecvBufferSize = 65536;

    public NetBuffer RecvBuffer { get; } = new(RecvBufferSize);

    public bool Fin { get; protected set; }

    public bool Err { get; protected set; }

    public bool Open { get; protected set; }

    public string ErrMessage { get; protected set; } = string.Empty;

    public void Connect(string hostName, int port, bool ssl) => OnConnect(hostName, port, ssl);

    public void Close() => OnClose();

    public bool Send(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            Log.Error("Souce is empty.");
            return false;
        }

        return OnSend(bytes);
    }

    /// <summary>Brings the events that arrived since the last poll to the calling thread.</summary>
    public abstract void Poll();

    protected abstract void OnConnect(string hostName, int port, bool ssl);

    protected abstract void OnClose();

    protected abstract bool OnSend(ReadOnlySpan<byte> bytes);
}

/// <summary>
/// A connection over a WebSocket client: ws, or wss with the platform's certificate validation. The byte stream in
/// its binary messages is the framed stream of TCP; message boundaries mean nothing.
/// </summary>
public sealed class WebSocketConnection(Func<string, IWebSocketClient> socketFactory) : WebNetConnection
{
    private IWebSocketClient? _webSocket;

    public WebSocketConnection()
        : this(static url => new SystemWebSocketClient(url))
    {
    }

    public override void Poll()
    {
        // The loop ends when the socket has nothing more to dispatch, or at once when there is no
        // socket.
        while (_webSocket is { } socket && socket.DispatchNext())
        {
        }
    }

    protected override void OnConnect(string hostName, int port, bool ssl)
    {
        Fin = false;
        Err = false;
        Open = false;
        string url = $"{(ssl ? "wss" : "ws")}://{hostName}:{port}/";
        var socket = socketFactory(url);
        // The handlers are attached before Connect is called, so that no event raised during the
        // call is missed.
        socket.Opened += OnOpen;
        socket.Error += OnError;
        socket.Closed += OnClosed;
        socket.Message += OnMessage;
        _webSocket = socket;
        Log.Info("Starting connect to " + url);
        socket.Connect();
    }

    /// <summary>
    /// Does nothing without a socket, so a second close is harmless.
    /// </summary>
    protected override void OnClose()
    {
        if (_webSocket is not { } socket)
        {
            return;
        }

        ErrMessage = string.Empty;
        Fin = false;
        Err = false;
        Open = false;
        // Detached before the socket is closed, so that its closing events cannot set the flags
        // just cleared.
        socket.Opened -= OnOpen;
        socket.Error -= OnError;
        socket.Closed -= OnClosed;
        socket.Message -= OnMessage;
        try
        {
            socket.Close();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Log.Warning("Close WebSocket failed. " + e.Message);
        }
        finally
        {
            // Runs even when Close throws, so later sends return false and later polls do nothing.
            _webSocket = null;
        }
    }

    protected override bool OnSend(ReadOnlySpan<byte> bytes)
    {
        if (!Open || Fin || Err || _webSocket is not { } socket)
        {
            return false;
        }

        // The caller's span is valid only during this call, so the socket gets a copy. A rented
        // array may be longer than requested, which is why the length goes with it; this method
        // does not return the array to the pool.
        var copy = ArrayPool<byte>.Shared.Rent(bytes.Length);
        bytes.CopyTo(copy);
        socket.Send(copy, bytes.Length);
        return true;
    }

    private void OnOpen(IWebSocketClient socket) => Open = true;

    private void OnError(IWebSocketClient socket, string message)
    {
        Err = true;
        ErrMessage = message;
        Log.Error("WebSocket OnError. " + message);
    }

    private void OnClosed(IWebSocketClient socket, ushort code, string reason)
    {
        Fin = true;
        Open = false;
        Log.Info("OnWebSocketClose");
    }

    /// <summary>
    /// Appends a binary message to the receive buffer; a text message is logged and dropped while
    /// the connection goes on.
    /// </summary>
    private void OnMessage(IWebSocketClient socket, WebSocketMessage message)
    {
        if (message.IsText)
        {
            Log.Error("WebSocket received text message.");
            return;
        }

        var data = message.Data!;
        try
        {
            // Moving the unread bytes to the front regains the room of those already consumed.
            // With head 60000 and tail 65000, only 536 bytes are free; after the shift the 5000
            // unread bytes start at 0 and 60536 are free, so a message of 1000 fits.
            if (RecvBuffer.Writable < message.Length)
            {
                RecvBuffer.Shift();
            }

            if (RecvBuffer.Writable < message.Length)
            {
                Log.Error("RecvBuffer is full.");
                // Skipping a message would leave a hole in the byte stream, so the connection is
                // marked as failed; the client acts on it right after its poll.
                Err = true;
                return;
            }

            data.AsSpan(0, message.Length).CopyTo(RecvBuffer.WriteSpan);
            RecvBuffer.Expand(message.Length);
        }
        finally
        {
            // The pooled array goes back on every path, including the full buffer; its bytes have
            // been copied by then.
            ArrayPool<byte>.Shared.Return(data);
        }
    }
}
