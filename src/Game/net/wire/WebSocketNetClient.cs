using System.Buffers;
using System.Globalization;
using Client.Net.Messages;
using Engine.Diagnostics;

namespace Client.Net.Wire;

/// <summary>
/// The WebSocket transport: the same frame stream as over TCP, each sent frame one binary message. Received message
/// boundaries mean nothing; frames are cut from a receive ring, and messages that do not fit wait in a bounded queue.
/// </summary>
public class WebSocketNetClient : INetClient, IFrameTarget
{
    public const int BufferSize = 65535;
    public const int PacketHeaderLength = 2;

    /// <summary>
    /// How much may wait behind a full ring. Beyond it the socket is no longer read, so the peer is held back; a
    /// message that still arrives over the limit ends the link rather than memory.
    /// </summary>
    public const int MaxCachedBytes = 16 * BufferSize;

    public const int MaxCachedMessages = 256;

    private readonly Func<string, IWebSocketClient> _createWebSocket;
    private readonly RingBuffer _recvBuffer = new(BufferSize);
    private readonly CachedMessages _cachedPackets = new();
    private IWebSocketClient? _webSocket;
    private int _cachedBytes;
    private bool _connecting;
    private bool _connected;

    public WebSocketNetClient()
        : this(static url => new SystemWebSocketClient(url))
    {
    }

    public WebSocketNetClient(Func<string, IWebSocketClient> createWebSocket) => _createWebSocket = createWebSocket;

    public event Action<bool>? ConnectEnd;

    public event INetClient.DataReceivedDelegate? DataReceived;

    public event Action? ConnectionClosed;

    public bool IsConnecting => _connecting;

    public bool IsConnected => _connected;

    /// <summary>
    /// Asks the shell's reconnect service whether it is reconnecting; socket errors are expected then and are logged
    /// as information lines. The connection service sets it; until then every socket error is logged as an error.
    /// </summary>
    public Func<bool> IsReconnecting { get; set; } = static () => false;

    /// <summary>
    /// Opens a WebSocket to "{scheme}://{host}:{port}/". A socket still open is closed first, as over TCP, so bytes
    /// and keys of the old link never reach the new one.
    /// </summary>
    public virtual void Connect(string host, int port, bool ssl)
    {
        if (_webSocket is not null)
        {
            Close();
        }

        var url = string.Format(CultureInfo.InvariantCulture, "{0}://{1}:{2}/", ssl ? "wss" : "ws", UrlHost(host), port);
        var webSocket = _createWebSocket(url);
        _webSocket = webSocket;
        webSocket.Opened += OnWebSocketOpen;
        webSocket.Error += OnWebSocketError;
        webSocket.Closed += OnWebSocketClosed;
        webSocket.Message += OnMessage;
        _connecting = true;
        webSocket.Connect();
    }

    /// <summary>Drops the socket and everything received but not cut; raises no event.</summary>
    public virtual void Close()
    {
        _connecting = false;
        _connected = false;
        if (_webSocket is { } webSocket)
        {
            _webSocket = null;
            try
            {
                webSocket.Close();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The socket is forgotten either way; a close request that fails changes nothing for the owner.
            }

            Log.Info("Net connection closed.");
        }

        Reset();
    }

    public virtual void Send(Span<byte> body)
    {
        FrameCutter.CheckBodyLength(body.Length);
        SendPacket(body);
    }

    public virtual void Send(byte[] source, int offset, int size)
    {
        FrameCutter.CheckSendRange(source, offset, size);
        // Without a send ring nothing else bounds this form, and a longer body would go out under a wrapped length.
        FrameCutter.CheckBodyLength(size);
        SendPacket(source.AsSpan(offset, size));
    }

    /// <summary>
    /// Takes the socket's waiting events while the queue has room and cuts frames after each one, so the frames of a
    /// message that arrived just before the peer's close are delivered rather than dropped by the close.
    /// </summary>
    public virtual void Run()
    {
        while (_webSocket is { } webSocket && HasRoomForAnotherMessage() && webSocket.DispatchNext())
        {
            ParsePacket();
        }

        ParsePacket();
    }

    protected virtual void SendPacket(Span<byte> body)
    {
        var frame = RentFrame(body.Length);
        ByteRun.Copy(body, frame.AsSpan(PacketHeaderLength));
        SendFrame(frame, body.Length);
    }

    /// <summary>A pooled frame with the length of a body of <paramref name="bodyLength"/> bytes written, for the body to follow.</summary>
    private protected static byte[] RentFrame(int bodyLength)
    {
        var frame = ArrayPool<byte>.Shared.Rent(bodyLength + PacketHeaderLength);
        FrameCutter.WriteLength(frame, bodyLength);
        return frame;
    }

    /// <summary>Hands a frame from <see cref="RentFrame"/>, its body filled in, to the socket, which gives it back to the pool.</summary>
    private protected void SendFrame(byte[] frame, int bodyLength)
    {
        if (_webSocket is { } webSocket)
        {
            webSocket.Send(frame, bodyLength + PacketHeaderLength);
        }
        else
        {
            ArrayPool<byte>.Shared.Return(frame);
        }
    }

    /// <summary>
    /// Cuts what the ring holds, then moves waiting bytes in, splitting the first waiting message when only part of it
    /// fits: a frame whose start is in the ring and whose rest is in a message too long to join it whole would
    /// otherwise never complete.
    /// </summary>
    protected virtual void ParsePacket()
    {
        var webSocket = _webSocket;
        FrameCutter.Cut(_recvBuffer, this);
        if (webSocket is null || !ReferenceEquals(webSocket, _webSocket))
        {
            return;
        }

        while (_cachedPackets.TryPeek(out var waiting) && _recvBuffer.ContentLength < BufferSize)
        {
            var moved = Math.Min(BufferSize - _recvBuffer.ContentLength, waiting.Length - waiting.Start);
            _recvBuffer.Write(waiting.Data.AsSpan(waiting.Start, moved));
            _cachedBytes -= moved;
            _cachedPackets.TakeFromHead(moved);
        }
    }

    protected virtual void OnPacketReceived(Span<byte> body) => DataReceived?.Invoke(body);

    protected virtual void OnConnectEnd(bool success) => ConnectEnd?.Invoke(success);

    protected virtual void OnDisconnected() => ConnectionClosed?.Invoke();

    protected virtual void Reset()
    {
        _recvBuffer.Reset();
        _cachedPackets.Clear();
        _cachedBytes = 0;
    }

    protected void OnWebSocketOpen(IWebSocketClient sender)
    {
        Log.Info("OnWebSocketOpen " + sender.Address);
        if (ReferenceEquals(sender, _webSocket))
        {
            _connecting = false;
            _connected = true;
        }
    }

    protected void OnWebSocketError(IWebSocketClient sender, string error)
    {
        var line = "OnWebSocketError " + sender.Address + " " + PeerText.Cut(error);
        if (IsReconnecting())
        {
            Log.Info(line);
        }
        else
        {
            Log.Error(line);
        }

        if (!ReferenceEquals(sender, _webSocket))
        {
            return;
        }

        var wasConnecting = _connecting;
        Close();
        if (wasConnecting)
        {
            OnConnectEnd(false);
        }
        else
        {
            OnDisconnected();
        }
    }

    protected void OnWebSocketClosed(IWebSocketClient sender, ushort code, string reason)
    {
        Log.Info("OnWebSocketClosed {0} {1} {2}", sender.Address, code, PeerText.Cut(reason));
        if (ReferenceEquals(sender, _webSocket))
        {
            Close();
            OnDisconnected();
        }
    }

    protected void OnMessage(IWebSocketClient sender, WebSocketMessage message)
    {
        if (!ReferenceEquals(sender, _webSocket))
        {
            Release(message);
            return;
        }

        if (message.IsText)
        {
            Log.Error("Text protocol:" + PeerText.Cut(message.Text));
            return;
        }

        if (_cachedPackets.Count == 0 && _recvBuffer.ContentLength + message.Length <= BufferSize)
        {
            _recvBuffer.Write(message.Data.AsSpan(0, message.Length));
            Release(message);
            return;
        }

        if (_cachedBytes + message.Length > MaxCachedBytes || _cachedPackets.Count >= MaxCachedMessages)
        {
            Release(message);
            DropLink("Websocket buffer overflow: the connection is closed.");
            return;
        }

        _cachedPackets.Enqueue(new CachedMessage(message.Data!, 0, message.Length));
        _cachedBytes += message.Length;
        if (_cachedPackets.Count == 1)
        {
            Log.Info("Websocket buffer is full");
        }
    }

    void IFrameTarget.DeliverFrame(Span<byte> body) => OnPacketReceived(body);

    void IFrameTarget.DropForBadFrame(int length) =>
        DropLink(string.Format(CultureInfo.InvariantCulture, "Invalid frame length {0}: the connection is closed.", length));

    /// <summary>
    /// The game server's host comes from the gateway, so it must be a host and nothing more: a text that also carried
    /// a path, a query or user information would change where the socket goes.
    /// </summary>
    private static string UrlHost(string host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Uri.CheckHostName(host) switch
        {
            UriHostNameType.Dns or UriHostNameType.IPv4 => host,
            UriHostNameType.IPv6 => "[" + host + "]",
            _ => throw new ArgumentException("Invalid host name \"" + PeerText.Cut(host) + "\".", nameof(host)),
        };
    }

    private bool HasRoomForAnotherMessage() =>
        _cachedPackets.Count < MaxCachedMessages && _cachedBytes <= MaxCachedBytes - BufferSize;

    private void DropLink(string error)
    {
        Close();
        Log.Error(error);
        OnDisconnected();
    }

    private static void Release(WebSocketMessage message)
    {
        if (message.Data is { } data)
        {
            ArrayPool<byte>.Shared.Return(data);
        }
    }

    private readonly record struct CachedMessage(byte[] Data, int Start, int Length);

    /// <summary>A first-in first-out queue of pooled messages whose head may be taken in parts.</summary>
    private sealed class CachedMessages
    {
        private readonly Queue<CachedMessage> _items = new();
        private int _headStart;

        public int Count => _items.Count;

        public bool TryPeek(out CachedMessage message)
        {
            if (!_items.TryPeek(out message))
            {
                return false;
            }

            message = message with { Start = _headStart };
            return true;
        }

        public void Enqueue(CachedMessage message) => _items.Enqueue(message);

        /// <summary>Marks bytes of the head as taken; a fully taken head goes back to the shared pool.</summary>
        public void TakeFromHead(int count)
        {
            _headStart += count;
            var head = _items.Peek();
            if (_headStart == head.Length)
            {
                _items.Dequeue();
                _headStart = 0;
                ArrayPool<byte>.Shared.Return(head.Data);
            }
        }

        public void Clear()
        {
            while (_items.TryDequeue(out var message))
            {
                ArrayPool<byte>.Shared.Return(message.Data);
            }

            _headStart = 0;
        }
    }
}
