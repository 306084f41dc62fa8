/*
 * Frames the dungeon server's messages over the current transport and keeps that link alive. On
 * the wire a frame is a two-byte little-endian length followed by whole messages, each made of a
 * two-byte id, a two-byte body size and the body. The owner calls Initialize, sets the handlers,
 * connects, and then calls Run at each tick; the transport calls back with connect results, closes
 * and received bytes. ConsumeReceivedBytes cuts frames and HandlePacket cuts messages, keeping
 * pings and pongs here and passing other ids to ProtocolHandler. A closing path runs Cleanup first
 * and a handler after it.
 */
using System.Buffers.Binary;
using Client.Core.Messenger;
using Client.Core.Pool;
using Client.Core.Session;
using Client.Net.Messages;
using Client.DungeonLink.Transport;
using Engine.Diagnostics;
using Engine.Loop;
using Google.Protobuf;
using yvMath.MovingAverage;

namespace Client.DungeonLink;

/// <summary>A callback taking the bytes of one whole message, its four header bytes included.</summary>
public delegate void ProtocolHandlerDelegate(ReadOnlySpan<byte> message);

/// <summary>
/// The framing layer of the dungeon-server link over one transport: one length-prefixed frame per message sent,
/// received frames cut into messages, pings answered and sent, the round-trip time kept, and a link whose pongs stop
/// closed. Every path out of a live link reports exactly once to the owner: a disconnect from Connected, a failed
/// connect from Connecting.
/// </summary>
public sealed class GameWorldNetClient
{
    public const float PingInterval = 3.0f;
    public const int PingRTTWindowSize = 9;
    /// <summary>
    /// Seconds without a pong before the link is closed. With pings about 3 seconds after the last
    /// one, a pong that takes more than roughly 2 seconds already ends the link.
    /// </summary>
    public const float ReplyPingTimeOut = 5.0f;
    public const int SendBufferSize = 8192;
    public const string RTTChangeEvent = "RTTChange";

    /// <summary>
    /// Scratch space for both framed Send methods, whatever the transport; each call overwrites it
    /// from offset 0, so a send must not begin while another is still filling it.
    /// </summary>
    private readonly byte[] _udpBuffer = new byte[SendBufferSize];
    /// <summary>
    /// The time of the last ping and, below, of the last pong, in RealTime seconds. Both start at
    /// the moment of connecting, before either message has passed.
    /// </summary>
    private float _pingTime;
    private float _pongTime;
    private DLTcpClient? _tcpClient;
    /// <summary>
    /// The transport Initialize made, remembered so that Connect can return to it after Use put
    /// another one in _tcpClient.
    /// </summary>
    private DLTcpClient? _configured;

    public Action<bool>? ConnectEndHandler { get; set; }

    public Action? DisconnectHandler { get; set; }

    public ProtocolHandlerDelegate? ProtocolHandler { get; set; }

    /// <summary>
    /// Smoothed round trip in milliseconds; Cleanup resets it, so samples of one link do not colour
    /// the next.
    /// </summary>
    public NDayEMAInt64 RTT { get; } = new(PingRTTWindowSize);

    /// <summary>Seconds of a clock that runs on while the game is paused.</summary>
    public Func<float> RealTime { get; set; } = static () => (float)(Host.Current?.Time.UnscaledElapsed ?? 0d);

    /// <summary>The wall clock in Unix milliseconds, which pings and pongs carry.</summary>
    public Func<long> UnixMilliseconds { get; set; } = static () => new DateTimeOffset(WallClock.UtcNow).ToUnixTimeMilliseconds();

    /// <summary>
    /// No transport counts as disconnected, so a Connected status also proves that _tcpClient is
    /// set; SendRaw relies on this.
    /// </summary>
    public TcpClientStatus Status => _tcpClient?.Status ?? TcpClientStatus.Disconnected;

    /// <summary>Picks the transport: WebSocket for <see cref="NetClientType.WebSocket"/>, TCP for every other value.</summary>
    public bool Initialize(NetClientType netClientType)
    {
        if (netClientType == NetClientType.WebSocket)
        {
            var web = new GameWorldWebNetClient();
            _configured = web;
            Use(web);
            return true;
        }

        var tcp = new GameWorldAsyncTcpNetClient();
        // On failure neither field is set, so Connect and Run later report the missing transport
        // instead of using a half-made one.
        if (!tcp.Initialize(new AsyncTcpClientConfig { SendBufferSize = 65536, RecvBufferSize = 65536 }))
        {
            Log.Error("Initialize AsyncTcpClient failed.");
            return false;
        }

        _configured = tcp;
        Use(tcp);
        return true;
    }

    /// <summary>Takes a transport of the caller's making in place of the configured one, until the next <see cref="Connect"/>.</summary>
    public void Use(DLTcpClient transport)
    {
        // The former transport is not closed here; GameWorldClient.Connected closes a live one
        // before it hands in the next.
        transport.ConnectEndHandler = OnConnectEnd;
        transport.CloseHandler = OnConnectionClosed;
        transport.ConsumeHandler = ConsumeReceivedBytes;
        _tcpClient = transport;
        // A transport that is already open will not go through OnConnectEnd for its opening, so
        // its keep-alive clocks start here; left at 0 they could make the next Run time out at
        // once.
        if (transport.Status == TcpClientStatus.Connected)
        {
            _pingTime = _pongTime = RealTime();
        }
    }

    public bool Connect(string hostName, int port, bool ssl)
    {
        // A handed-in transport is replaced only once it is disconnected; while it is live or
        // connecting, the call goes to it.
        if (_configured is { } configured && _tcpClient != configured && Status == TcpClientStatus.Disconnected)
        {
            Use(configured);
        }

        return _tcpClient is { } transport ? transport.Connect(hostName, port, ssl) : NoTransport();
    }

    /// <summary>
    /// Encodes the message straight behind its header in the send buffer. Throws when header and body exceed the
    /// 8,190 bytes a frame's length can carry behind itself; nothing is sent then.
    /// </summary>
    public bool Send(GameParticipantProtocolId protocolId, IMessage message)
    {
        if (Status != TcpClientStatus.Connected)
        {
            Log.Warning("TcpClient is not connected, ProtocolId = {0}", protocolId);
            return false;
        }

        // The frame length counts header and body but not its own two bytes: a body of 10 gives
        // length 14 and 16 bytes sent. The largest body is 8,186 bytes.
        int bodySize = message.CalculateSize();
        int length = ProtocolHeader.Size + bodySize;
        if (length > SendBufferSize - 2)
        {
            // Thrown rather than returned as false, because GameWorldClient.Send drops the link on
            // false, while an exception passes through it and leaves the link open.
            throw new ArgumentOutOfRangeException(nameof(message), $"A message of {length} bytes does not fit a frame of the dungeon-server link.");
        }

        BinaryPrimitives.WriteUInt16LittleEndian(_udpBuffer, (ushort)length);
        BinaryPrimitives.WriteUInt16LittleEndian(_udpBuffer.AsSpan(2), (ushort)protocolId);
        BinaryPrimitives.WriteUInt16LittleEndian(_udpBuffer.AsSpan(4), (ushort)bodySize);
        message.WriteTo(_udpBuffer.AsSpan(6, bodySize));
        return SendRaw(_udpBuffer.AsSpan(0, length + 2));
    }

    /// <summary>Sends a header-based message; its size is written back when it was left at 0.</summary>
    public bool Send(ProtocolHeader protocol)
    {
        if (Status != TcpClientStatus.Connected)
        {
            Log.Warning("TcpClient is not connected, ProtocolId = {0}", protocol.ProtocolId);
            return false;
        }

        // Serializing at offset 2 leaves room for the length, which is written afterwards because
        // BodySize may only be filled in by Serialize.
        int n = protocol.Serialize(_udpBuffer, 2);
        BinaryPrimitives.WriteUInt16LittleEndian(_udpBuffer, (ushort)(protocol.BodySize + ProtocolHeader.Size));
        return SendRaw(_udpBuffer.AsSpan(0, n + 2));
    }

    /// <summary>
    /// Hands the bytes over unchanged, without adding a length, so the caller must supply the
    /// complete frame.
    /// </summary>
    public bool SendRaw(ReadOnlySpan<byte> bytes)
    {
        if (Status != TcpClientStatus.Connected)
        {
            Log.Warning("TcpClient is not connected.");
            return false;
        }

        if (bytes.IsEmpty)
        {
            Log.Error("Source is empty.");
            return false;
        }

        return _tcpClient!.Send(bytes);
    }

    /// <summary>A transport was picked or handed in.</summary>
    internal bool HasTransport => _tcpClient is not null;

    /// <summary>One tick: the transport, then the keep-alive. False only when polling the transport failed.</summary>
    public bool Run()
    {
        if (_tcpClient is not { } transport)
        {
            return NoTransport();
        }

        if (!transport.Run())
        {
            Log.Error("TcpClient run failed.");
            return false;
        }

        // Read again after polling, since the callbacks may have opened or closed the link
        // meanwhile. A link that is idle or still connecting needs no keep-alive and is not a
        // failure.
        if (transport.Status != TcpClientStatus.Connected)
        {
            return true;
        }

        float now = RealTime();
        // The timeout is tested before the ping, and only one branch runs, so a tick reports at
        // most one disconnect from here. Connected at 100 s with no pong, the link pings just
        // after 103 s and closes just after 105 s.
        if (now - _pongTime > ReplyPingTimeOut)
        {
            Log.Error("Close GameWorldNetClient via reply ping timeout.");
            Cleanup();
            InvokeDisconnectHandler();
        }
        else if (now - _pingTime > PingInterval && !SendPing())
        {
            Log.Error("Close GameWorldNetClient via send ping failed.");
            Cleanup();
            InvokeDisconnectHandler();
        }

        return true;
    }

    /// <summary>Closes the link and reports it as if it had dropped (Connected) or the attempt had failed (Connecting).</summary>
    public void Close()
    {
        if (_tcpClient is not { } transport)
        {
            Log.Error("Invalid tcp client.");
            return;
        }

        // Taken before Cleanup closes the transport, because it decides which of the two handlers
        // hears of the end.
        var status = transport.Status;
        if (status == TcpClientStatus.Disconnected)
        {
            return;
        }

        Cleanup();
        if (status == TcpClientStatus.Connected)
        {
            InvokeDisconnectHandler();
        }
        else
        {
            InvokeConnectEndHandler(false);
        }
    }

    /// <summary>Cuts whole frames off the received bytes; returns the bytes consumed, a frame whose handling failed included.</summary>
    public int ConsumeReceivedBytes(ReadOnlySpan<byte> bytes)
    {
        int consumed = 0;
        while (bytes.Length - consumed >= 2)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(bytes[consumed..]);
            // An incomplete frame stays unconsumed and must be offered again with more bytes: with
            // length 14 and only 10 bytes present, nothing is taken. A length of 0 consumes just
            // its two bytes.
            if (bytes.Length - consumed < length + 2)
            {
                break;
            }

            var frame = bytes.Slice(consumed + 2, length);
            // Counted before handling, so that a failing frame is included in the result.
            consumed += length + 2;
            if (!HandlePacket(frame))
            {
                Log.Error("Handle GameWorldServer packet failed. Close GameWorldServer connection.");
                Cleanup();
                InvokeDisconnectHandler();
                break;
            }

            // A handler may have closed the link and had that reported already; the remaining
            // bytes belong to the dead link and are left alone.
            if (Status == TcpClientStatus.Disconnected)
            {
                break;
            }
        }

        return consumed;
    }

    /// <summary>
    /// Walks the messages packed in one frame. False means the link must be closed: a size that
    /// does not fit, a pong that could not be sent, or a ProtocolHandler that threw.
    /// </summary>
    private bool HandlePacket(ReadOnlySpan<byte> frame)
    {
        while (!frame.IsEmpty)
        {
            if (frame.Length < ProtocolHeader.Size)
            {
                Log.Error("Illegal GameParticipant protocol size.");
                return false;
            }

            var (id, bodySize) = ProtocolHeader.Peek(frame);
            if (frame.Length < bodySize + ProtocolHeader.Size)
            {
                Log.Error("Illegal GameParticipant protocol size.");
                return false;
            }

            var message = frame[..(bodySize + ProtocolHeader.Size)];
            // Advanced before handling, so that an exception caught below skips this message alone
            // and the loop still moves on.
            frame = frame[message.Length..];
            try
            {
                if (id == (ushort)GameParticipantProtocolId.Ping)
                {
                    if (!ReplyPing(message))
                    {
                        return false;
                    }
                }
                else if (id == (ushort)GameParticipantProtocolId.Pong)
                {
                    OnPong(message);
                }
                else if (ProtocolHandler is { } handler && !Handle(handler, message))
                {
                    return false;
                }
            }
            catch (Exception e)
            {
                // Reached by exceptions from the ping and pong branches, since Handle catches the
                // handler's own; such a message is logged and the link stays.
                Log.Error("Handle GameWorldServer packet failed. {0}", e);
            }

            if (Status == TcpClientStatus.Disconnected)
            {
                // True although the link is gone: false would make the caller report a second
                // disconnect.
                return true;
            }
        }

        return true;
    }

    private static bool Handle(ProtocolHandlerDelegate handler, ReadOnlySpan<byte> message)
    {
        try
        {
            handler(message);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Handle GameParticipant protocol failed. {0}", e);
            return false;
        }
    }

    /// <summary>
    /// Echoes the ping's Org so that the sender can measure against its own clock; Rcv and Xmt are
    /// equal, which declares no holding time.
    /// </summary>
    private bool ReplyPing(ReadOnlySpan<byte> message)
    {
        var ping = Protocol.Parse<Ping>(message);
        var pong = ObjectPool<Pong>.Instance.Spawn();
        try
        {
            long now = UnixMilliseconds();
            pong.ProtocolId = (ushort)GameParticipantProtocolId.Pong;
            pong.Org = ping.Org;
            pong.Rcv = now;
            pong.Xmt = now;
            return Send(pong);
        }
        finally
        {
            Protocol.EndParse(ping);
            ObjectPool<Pong>.Instance.Despawn(pong);
        }
    }

    private bool SendPing()
    {
        var ping = ObjectPool<Ping>.Instance.Spawn();
        try
        {
            ping.ProtocolId = (ushort)GameParticipantProtocolId.Ping;
            ping.Org = UnixMilliseconds();
            return Send(ping);
        }
        finally
        {
            ObjectPool<Ping>.Instance.Despawn(ping);
            // Set even when the send fails or throws, so the next ping waits a full interval.
            _pingTime = RealTime();
        }
    }

    private void OnPong(ReadOnlySpan<byte> message)
    {
        var pong = Protocol.Parse<Pong>(message);
        long sample;
        try
        {
            // Whole trip minus the time the server held the ping. With Org 1000, Rcv 5040, Xmt
            // 5045 and now 1100 it is 100 - 5 = 95 ms; the offset between the two clocks cancels
            // out, as each difference uses one clock.
            sample = (UnixMilliseconds() - pong.Org) - (pong.Xmt - pong.Rcv);
        }
        finally
        {
            Protocol.EndParse(pong);
        }

        long rtt = RTT.Add(sample);
        Messenger<long>.Broadcast(RTTChangeEvent, rtt);
        _pongTime = RealTime();
    }

    private void OnConnectEnd(bool success)
    {
        if (success)
        {
            Log.Info("Connect GameWorldServer success.");
            // Starting from 0 instead would look like a long silence, and the next Run would close
            // the new link.
            _pingTime = _pongTime = RealTime();
        }
        else
        {
            Log.Error("Connect GameWorldServer failed.");
            Cleanup();
        }

        InvokeConnectEndHandler(success);
    }

    private void OnConnectionClosed()
    {
        Log.Info("GameWorldServer connection closed.");
        Cleanup();
        InvokeDisconnectHandler();
    }

    /// <summary>
    /// Closes a live transport and clears the keep-alive state without telling the owner. It
    /// precedes the handler call because a handler may connect again, and a later cleanup would
    /// tear that attempt down.
    /// </summary>
    private void Cleanup()
    {
        if (_tcpClient?.Status is TcpClientStatus.Connecting or TcpClientStatus.Connected)
        {
            _tcpClient.Close();
        }

        _pingTime = 0;
        RTT.Reset();
        _pongTime = 0;
    }

    private void InvokeConnectEndHandler(bool success)
    {
        try
        {
            ConnectEndHandler?.Invoke(success);
        }
        catch (Exception e)
        {
            Log.Error("Handle ConnectEnd{0} failed. {1}", success, e);
        }
    }

    /// <summary>
    /// Like the connect-end variant, keeps an owner's exception from reaching the transport
    /// callback or Run, whose work is then completed normally.
    /// </summary>
    private void InvokeDisconnectHandler()
    {
        try
        {
            DisconnectHandler?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Handle Disconnect failed. {0}", e);
        }
    }

    private static bool NoTransport()
    {
        Log.Error("Invalid tcp client.");
        return false;
    }
}
