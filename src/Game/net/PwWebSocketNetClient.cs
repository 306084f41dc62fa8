/// <summary>The WebSocket transport with the key exchange and the packet cipher, exactly as <see cref="PwNetClient"/>
/// adds them over TCP.</summary>
public class PwWebSocketNetClient : WebSocketNetClient
{
    private ConnectionState _connectionState;
    private uint _recvKey;
    private uint _sendKey;

    public PwWebSocketNetClient()
    {
    }

    public PwWebSocketNetClient(Func<string, IWebSocketClient> createWebSocket)
        : base(createWebSocket)
    {
    }

    /// <summary>
    /// The waiting state is the zero value, so a new client starts in it without a call to Reset.
    /// </summary>
    public enum ConnectionState
    {
        WaitSecurityKey = 0,
        Normal = 1,
    }

    /// <summary>
    /// Enciphers in place, so the caller's bytes are changed afterwards. The key is passed by
    /// reference and carries over from one body to the next.
    /// </summary>
    protected override void SendPacket(Span<byte> body)
    {
        PwEncipher.QMX_EncodeBuf((ulong)body.Length, body, ref _sendKey);
        base.SendPacket(body);
    }

    /// <summary>
    /// The first body of a connection is taken as key material and is not passed to the base class;
    /// the second and later ones are deciphered in place and passed on.
    /// </summary>
    protected override void OnPacketReceived(Span<byte> body)
    {
        switch (_connectionState)
        {
            case ConnectionState.Normal:
                DecodePacket(body);
                base.OnPacketReceived(body);
                break;
            case ConnectionState.WaitSecurityKey:
                AcceptSecurityKey(body);
                // Must change before OnConnectEnd(true), which swallows a success while the state
                // is still WaitSecurityKey.
                _connectionState = ConnectionState.Normal;
                OnConnectEnd(true);
                break;
        }
    }

    protected override void OnConnectEnd(bool success)
    {
        switch (_connectionState)
        {
            case ConnectionState.Normal:
                base.OnConnectEnd(success);
                break;
            case ConnectionState.WaitSecurityKey:
                // A failure is passed on at once, since no key will follow it.
                if (!success)
                {
                    base.OnConnectEnd(false);
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(_connectionState), _connectionState, null);
        }
    }

    /// <summary>
    /// Drops both keys and waits for a key frame again, so the next connection does not start with
    /// the last one's keys.
    /// </summary>
    protected override void Reset()
    {
        base.Reset();
        _sendKey = 0;
        _connectionState = ConnectionState.WaitSecurityKey;
        _recvKey = 0;
    }

    protected void AcceptSecurityKey(Span<byte> body) => PwKeyExchange.Accept(body, out _recvKey, out _sendKey);

    protected void DecodePacket(Span<byte> body) => PwEncipher.QMX_DecodeBuf((ulong)body.Length, body, ref _recvKey);
}
