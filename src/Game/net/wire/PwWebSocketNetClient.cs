namespace Client.Net.Wire;

/// <summary>The WebSocket transport with the key exchange and the packet cipher, exactly as <see cref="PwNetClient"/>
/// adds them over TCP.</summary>
public class PwWebSocketNetClient : WebSocketNetClient
{
    private readonly PwSession _session = new();

    public PwWebSocketNetClient()
    {
    }

    public PwWebSocketNetClient(Func<string, IWebSocketClient> createWebSocket)
        : base(createWebSocket)
    {
    }

    /// <summary>Enciphers the caller's bytes where they lie and into their frame, in one pass.</summary>
    protected override void SendPacket(Span<byte> body)
    {
        var frame = RentFrame(body.Length);
        _session.Encipher(body, frame.AsSpan(PacketHeaderLength, body.Length));
        SendFrame(frame, body.Length);
    }

    protected override void OnPacketReceived(Span<byte> body)
    {
        if (_session.Receive(body))
        {
            base.OnPacketReceived(body);
        }
        else
        {
            OnConnectEnd(true);
        }
    }

    /// <summary>Holds back the socket's success until the key exchange has been accepted.</summary>
    protected override void OnConnectEnd(bool success)
    {
        if (_session.PassesConnectEnd(success))
        {
            base.OnConnectEnd(success);
        }
    }

    protected override void Reset()
    {
        base.Reset();
        _session.Reset();
    }
}
