using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Client.Net.Messages;
using Engine.Diagnostics;

namespace Client.Net.Wire;

/// <summary>
/// The TCP transport: one non-blocking socket polled with a zero time-out from <see cref="Run"/>, a send ring and a
/// receive ring, and frames of a 16-bit little-endian length that counts its own two bytes.
/// </summary>
public class NetClient : INetClient, IFrameTarget
{
    public const int BufferSize = 65535;
    public const int PacketHeaderLength = 2;
    public const int MaxBodyLength = ushort.MaxValue - PacketHeaderLength;

    /// <summary>
    /// The room a message is encoded into before it is framed: as long as the connection service's message buffer, so
    /// a message that does not fit fails the same way whichever way it is sent.
    /// </summary>
    public const int MessageRoom = 65535;
    private const int SocketBufferSize = 131070;

    private readonly byte[] _buffer;
    private readonly NetRingBuffer _recvBuffer;
    private readonly NetRingBuffer _sendBuffer;
    private readonly List<Socket> _readList = new(4);
    private readonly List<Socket> _writeList = new(4);
    private readonly List<Socket> _errorList = new(4);
    private Task? _ar;
    private Socket? _socket;
    private bool _connecting;
    private bool _connected;

    public NetClient(int bufferSize)
    {
        _buffer = new byte[bufferSize];
        _recvBuffer = new NetRingBuffer(bufferSize, Math.Max(0, bufferSize - PacketHeaderLength));
        _sendBuffer = new NetRingBuffer(bufferSize, PacketHeaderLength + MessageRoom);
    }

    public event Action<bool>? ConnectEnd;

    public event INetClient.DataReceivedDelegate? DataReceived;

    public event Action? ConnectionClosed;

    public Socket? ConnectionSocket => _socket;

    public byte[] Buffer => _buffer;

    public NetRingBuffer SendBuffer => _sendBuffer;

    public NetRingBuffer RecvBuffer => _recvBuffer;

    public bool IsConnecting => _connecting;

    public bool IsConnected => _connected;

    /// <summary>Resolves the host synchronously and connects to its first address; TCP ignores the SSL flag.</summary>
    public virtual void Connect(string host, int port, bool ssl)
    {
        var addresses = Dns.GetHostAddresses(host);
        if (addresses.Length == 0)
        {
            throw new SocketException((int)SocketError.HostNotFound);
        }

        Connect(addresses[0], port, false);
    }

    public virtual void Connect(IPAddress address, int port, bool ssl)
    {
        if (_socket is not null)
        {
            Close();
        }

        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp)
        {
            Blocking = false,
            LingerState = new LingerOption(false, 0),
            SendBufferSize = SocketBufferSize,
            ReceiveBufferSize = SocketBufferSize,
        };
        _socket = socket;
        _connecting = true;
        _ar = socket.ConnectAsync(new IPEndPoint(address, port));
    }

    /// <summary>Ends the link and drops everything queued or received; raises no event.</summary>
    public virtual void Close()
    {
        if (_socket is not null)
        {
            if (_ar is not null)
            {
                ForgetPendingConnect(_ar);
                _ar = null;
            }

            _connecting = false;
            _connected = false;
            _socket.Close();
            _socket = null;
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

        if (size > _sendBuffer.Capacity)
        {
            throw new ArgumentException("Send buffer capacity insufficient for write.", nameof(size));
        }

        SendPacket(source.AsSpan(offset, size));
    }

    /// <summary>
    /// Encodes the message where its frame will lie in the send ring and queues it there, so its bytes are written
    /// once; the checks and their errors are those of encoding it into a buffer and sending that. While the queued
    /// bytes wrap round the ring's end the message is encoded into the ring's spare room and sent from there. An empty
    /// ring starts again at <see cref="FrameCutter.RingStart"/> first.
    /// </summary>
    public void Send(Protocol message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _sendBuffer.RewindIfEmpty(FrameCutter.RingStart);
        var room = _sendBuffer.AppendRoom(PacketHeaderLength + MessageRoom, out var atTail);
        var bodyLength = message.Serialize(room[PacketHeaderLength..]);
        var body = room.Slice(PacketHeaderLength, bodyLength);
        if (!atTail)
        {
            Send(body);
            return;
        }

        CheckFrameFits(bodyLength);
        FrameCutter.WriteLength(room, bodyLength);
        SealQueuedBody(body);
        _sendBuffer.AppendWritten(PacketHeaderLength + bodyLength);
    }

    /// <summary>
    /// One tick: completes a pending connect, polls, reads and cuts every complete frame, then writes, so a reply queued
    /// by a frame handler leaves in the same tick.
    /// </summary>
    public virtual void Run()
    {
        _readList.Clear();
        _writeList.Clear();
        _errorList.Clear();
        if (_socket is not null)
        {
            if (_ar is { IsCompleted: true } pending)
            {
                _ar = null;
                CompleteConnect(pending);
            }

            PollAndTransfer();
        }

        OnGameUpdate();
    }

    protected virtual void SendPacket(Span<byte> body)
    {
        CheckFrameFits(body.Length);
        QueueFrame(body);
    }

    /// <summary>
    /// Changes a body that <see cref="Send(Protocol)"/> encoded in the send ring, before it is queued: the enciphered
    /// transport enciphers it there. The plain transport sends it as it is.
    /// </summary>
    private protected virtual void SealQueuedBody(Span<byte> body)
    {
    }

    /// <summary>Frames and queues a body that <see cref="CheckFrameFits"/> has let through.</summary>
    private protected void QueueFrame(ReadOnlySpan<byte> body)
    {
        if (TryQueueFrameInPlace(body.Length, out var queued))
        {
            ByteRun.Copy(body, queued);
            return;
        }

        Span<byte> header = stackalloc byte[PacketHeaderLength];
        FrameCutter.WriteLength(header, body.Length);
        _sendBuffer.Write(header);
        _sendBuffer.Write(body);
    }

    /// <summary>
    /// Queues the length of a checked body and gives the place its bytes go, when the whole frame lies before the send
    /// ring's end; the caller fills it at once. False, queueing nothing, when the frame would wrap. An empty ring starts
    /// again at <see cref="FrameCutter.RingStart"/> first.
    /// </summary>
    private protected bool TryQueueFrameInPlace(int bodyLength, out Span<byte> body)
    {
        _sendBuffer.RewindIfEmpty(FrameCutter.RingStart);
        if (!_sendBuffer.TryAppendInPlace(PacketHeaderLength + bodyLength, out var frame))
        {
            body = default;
            return false;
        }

        FrameCutter.WriteLength(frame, bodyLength);
        body = frame[PacketHeaderLength..];
        return true;
    }

    /// <summary>
    /// Refuses a body that cannot be framed now: too long for the length field, or more than the send ring has room
    /// for. A subclass that changes the body before framing it asks first, so a refused body stays as the caller gave it.
    /// </summary>
    protected void CheckFrameFits(int bodyLength)
    {
        FrameCutter.CheckBodyLength(bodyLength);
        if (_sendBuffer.Capacity - _sendBuffer.ContentLength < PacketHeaderLength + bodyLength)
        {
            throw new InvalidOperationException("RingBuffer capacity insufficient for write.");
        }
    }

    protected virtual void ParsePacket() => FrameCutter.Cut(_recvBuffer, this);

    protected virtual void OnPacketReceived(Span<byte> body) => DataReceived?.Invoke(body);

    protected virtual void OnConnectEnd(bool success) => ConnectEnd?.Invoke(success);

    protected virtual void OnDisconnected() => ConnectionClosed?.Invoke();

    protected virtual void OnGameUpdate()
    {
    }

    protected virtual void Reset()
    {
        _recvBuffer.Reset();
        _sendBuffer.Reset();
    }

    void IFrameTarget.DeliverFrame(Span<byte> body) => OnPacketReceived(body);

    void IFrameTarget.DropForBadFrame(int length)
    {
        Close();
        Log.Error("Invalid frame length {0}: the connection is closed.", length);
        OnDisconnected();
    }

    private void PollAndTransfer()
    {
        var socket = _socket;
        if (socket is null || !socket.Connected)
        {
            return;
        }

        _readList.Add(socket);
        _writeList.Add(socket);
        _errorList.Add(socket);
        Socket.Select(_readList, _writeList, _errorList, 0);
        if (_errorList.Count > 0)
        {
            Close();
        }

        if (_socket is not null && _readList.Count > 0)
        {
            Transfer(static (ring, s) => ring._recvBuffer.Fill(s));
            if (_socket is not null)
            {
                ParsePacket();
            }
        }

        if (_socket is not null && _writeList.Count > 0)
        {
            Transfer(static (ring, s) => ring._sendBuffer.Flush(s));
        }
    }

    private void Transfer(Func<NetClient, Socket?, bool> step)
    {
        try
        {
            if (step(this, _socket))
            {
                return;
            }

            Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
            Log.Error(e.Message);
            Log.Exception(e);
        }

        OnDisconnected();
    }

    private void CompleteConnect(Task pending)
    {
        try
        {
            pending.GetAwaiter().GetResult();
            _connected = true;
            OnConnectEnd(true);
        }
        catch (SocketException)
        {
            Close();
            OnConnectEnd(false);
        }
        finally
        {
            _connecting = false;
        }
    }

    private static void ForgetPendingConnect(Task pending) =>
        pending.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
