/*
 * Carries one WebSocket link between thread-pool tasks and an owner that polls. Connect starts
 * RunAsync, which connects, posts Opened, starts SendLoopAsync and stays in ReceiveLoopAsync; what
 * they post to _events is raised by DispatchNext on the caller's thread. Frames go the other way
 * through Send and _sends. Close refuses further sends, then CloseAsync cancels _stop to end the
 * loops. Byte arrays come from the shared pool, and the duty to return them travels with them.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Client.Net.Wire;

/// <summary>
/// <see cref="IWebSocketClient"/> over <see cref="ClientWebSocket"/>. The socket's work runs on the thread pool; its
/// events wait in a short bounded queue until the owner dispatches them, so a peer that sends faster than the owner
/// reads is held back by the socket itself rather than by memory.
/// </summary>
public sealed class SystemWebSocketClient : IWebSocketClient
{
    /// <summary>
    /// Equal to the owner's receive ring, and to the space WebSocketNetClient.Run keeps free in its
    /// cache before each dispatch. Raising it alone would let one message overflow that cache and
    /// drop the link.
    /// </summary>
    public const int MaxMessageLength = WebSocketNetClient.BufferSize;
    /// <summary>
    /// With 65535 bytes per message, 64 waiting events hold about 4 MB.
    /// </summary>
    private const int PendingEventLimit = 64;
    private static readonly TimeSpan _closeGrace = TimeSpan.FromSeconds(2);

    private readonly Uri _uri;
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<Pending> _events =
        Channel.CreateBounded<Pending>(new BoundedChannelOptions(PendingEventLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    /// <summary>
    /// Unbounded, so TryWrite fails only once Close has completed the channel. Its single reader
    /// keeps frames in order and sends them one at a time.
    /// </summary>
    private readonly Channel<(byte[] Array, int Count)> _sends =
        Channel.CreateUnbounded<(byte[] Array, int Count)>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Volatile because pool tasks and the owner's thread both use it.
    /// </summary>
    private volatile bool _open;

    public SystemWebSocketClient(string url)
    {
        Address = url;
        _uri = new Uri(url);
    }

    public event Action<IWebSocketClient>? Opened;

    public event Action<IWebSocketClient, string>? Error;

    public event Action<IWebSocketClient, ushort, string>? Closed;

    public event Action<IWebSocketClient, WebSocketMessage>? Message;

    public string Address { get; }

    /// <summary>
    /// The task is not awaited, so a failure reaches the owner only as an Error event. A
    /// ClientWebSocket connects once; each link needs a new instance.
    /// </summary>
    public void Connect() => _ = Task.Run(RunAsync);

    public void Close()
    {
        _open = false;
        _sends.Writer.TryComplete();
        _ = Task.Run(CloseAsync);
    }

    /// <summary>
    /// Takes over the array, which must come from the shared pool; the caller may not touch it
    /// afterwards. A refused frame is returned here without notice, an accepted one by
    /// SendLoopAsync.
    /// </summary>
    public void Send(byte[] array, int count)
    {
        if (!_open || !_sends.Writer.TryWrite((array, count)))
        {
            ArrayPool<byte>.Shared.Return(array);
        }
    }

    /// <summary>
    /// Raises at most one event and never waits; false means none was queued. The owner can thus
    /// check between events whether a handler closed the link.
    /// </summary>
    public bool DispatchNext()
    {
        if (!_events.Reader.TryRead(out var pending))
        {
            return false;
        }

        switch (pending.Kind)
        {
            case PendingKind.Opened:
                Opened?.Invoke(this);
                break;
            case PendingKind.Error:
                Error?.Invoke(this, pending.Text ?? string.Empty);
                break;
            case PendingKind.Closed:
                Closed?.Invoke(this, pending.Code, pending.Text ?? string.Empty);
                break;
            case PendingKind.Message:
                // The handler becomes responsible for returning Data to the pool; with no handler
                // it is returned here. Text messages carry no array.
                if (Message is { } handler)
                {
                    handler(this, pending.Message);
                }
                else if (pending.Message.Data is { } data)
                {
                    ArrayPool<byte>.Shared.Return(data);
                }

                break;
        }

        return true;
    }

    private async Task RunAsync()
    {
        var token = _stop.Token;
        try
        {
            await _socket.ConnectAsync(_uri, token).ConfigureAwait(false);
            // Set before Opened is posted, so a handler of Opened can send at once; such frames
            // wait in _sends until the loop starts. If Close ran just before, the completed
            // channel still refuses them.
            _open = true;
            await PostAsync(new Pending(PendingKind.Opened), token).ConfigureAwait(false);
            _ = Task.Run(SendLoopAsync);
            await ReceiveLoopAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            _open = false;
            await PostQuietlyAsync(new Pending(PendingKind.Error, Text: e.Message), token).ConfigureAwait(false);
        }
    }

    private async Task ReceiveLoopAsync(CancellationToken token)
    {
        while (true)
        {
            // Each message gets its own array because the last one may still be queued. Rent may
            // give a longer array, so limits use MaxMessageLength, not data.Length.
            var data = ArrayPool<byte>.Shared.Rent(MaxMessageLength);
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // Reached with a full buffer and no end of message: 65536 bytes fill 65535, and
                // the next turn stops here.
                if (length == MaxMessageLength)
                {
                    ArrayPool<byte>.Shared.Return(data);
                    _open = false;
                    _socket.Abort();
                    await PostAsync(new Pending(PendingKind.Error, Text: $"WebSocket message longer than {MaxMessageLength} bytes."), token).ConfigureAwait(false);
                    return;
                }

                // A message may take several receives, each appended to the last: 40000 then 20000
                // bytes give a length of 60000.
                result = await _socket.ReceiveAsync(data.AsMemory(length, MaxMessageLength - length), token).ConfigureAwait(false);
                length += result.Count;
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

            switch (result.MessageType)
            {
                case WebSocketMessageType.Close:
                    ArrayPool<byte>.Shared.Return(data);
                    _open = false;
                    // A close without a status is reported as 1005.
                    var code = (ushort)(_socket.CloseStatus ?? WebSocketCloseStatus.Empty);
                    await PostAsync(new Pending(PendingKind.Closed, code, _socket.CloseStatusDescription ?? string.Empty), token).ConfigureAwait(false);
                    return;
                case WebSocketMessageType.Text:
                    var text = System.Text.Encoding.UTF8.GetString(data, 0, length);
                    ArrayPool<byte>.Shared.Return(data);
                    await PostAsync(new Pending(PendingKind.Message, Message: new WebSocketMessage(null, 0, text)), token).ConfigureAwait(false);
                    break;
                default:
                    await PostAsync(new Pending(PendingKind.Message, Message: new WebSocketMessage(data, length, null)), token).ConfigureAwait(false);
                    break;
            }
        }
    }

    private async Task SendLoopAsync()
    {
        var token = _stop.Token;
        try
        {
            await foreach (var (array, count) in _sends.Reader.ReadAllAsync(token).ConfigureAwait(false))
            {
                try
                {
                    await _socket.SendAsync(array.AsMemory(0, count), WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(array);
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            // Both loops can report the same broken socket; WebSocketNetClient closes on the first
            // error and dispatches no more from this socket.
            _open = false;
            await PostQuietlyAsync(new Pending(PendingKind.Error, Text: e.Message), token).ConfigureAwait(false);
        }
    }

    private async Task CloseAsync()
    {
        try
        {
            // CloseReceived covers a peer that closed first and still awaits the reply. In other
            // states, such as connecting, no close frame is sent and the cancel below ends the
            // work.
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var grace = new CancellationTokenSource(_closeGrace);
                // Sends the close frame without waiting for the peer's answer; the grace period
                // bounds a stalled write.
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, string.Empty, grace.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The owner has already let go of this socket; a failed close has no one left to tell.
        }
        finally
        {
            // Cancelled before the dispose, so errors the dispose causes in the loops find a
            // cancelled token and post no Error. It also frees a loop waiting on a full event
            // queue.
            _stop.Cancel();
            _socket.Dispose();
        }
    }

    private ValueTask PostAsync(Pending pending, CancellationToken token) => _events.Writer.WriteAsync(pending, token);

    /// <summary>
    /// For use in catch blocks: cancellation here means the owner has closed and no longer needs
    /// the event.
    /// </summary>
    private async Task PostQuietlyAsync(Pending pending, CancellationToken token)
    {
        try
        {
            await PostAsync(pending, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private enum PendingKind
    {
        Opened,
        Error,
        Closed,
        Message,
    }

    /// <summary>
    /// Code is set for Closed, Text for Error and Closed, and Message for Message.
    /// </summary>
    private readonly record struct Pending(PendingKind Kind, ushort Code = 0, string? Text = null, WebSocketMessage Message = default);
}
