/// <summary>
/// The TCP transport with the key exchange and the packet cipher: the connection counts as established only once the
/// server's first frame has handed over the session keys; every later body is enciphered in both directions.
/// </summary>
public class PwNetClient : NetClient
{
    private ConnectionState _connectionState;
    private uint _recvKey;
    private uint _sendKey;

    public PwNetClient(int bufferSize)
        : base(bufferSize)
    {
    }

    public enum ConnectionState
    {
        WaitSecurityKey = 0,
        Normal = 1,
    }

    /// <summary>Enciphers the caller's bytes where they lie, then frames them.</summary>
    protected override void SendPacket(Span<byte> body)
    {
        PwEncipher.QMX_EncodeBuf((ulong)body.Length, body, ref _sendKey);
        base.SendPacket(body);
    }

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
                _connectionState = ConnectionState.Normal;
                OnConnectEnd(true);
                break;
        }
    }

    /// <summary>Holds back the socket's success until the key exchange has been accepted.</summary>
    protected override void OnConnectEnd(bool success)
    {
        switch (_connectionState)
        {
            case ConnectionState.Normal:
                base.OnConnectEnd(success);
                break;
            case ConnectionState.WaitSecurityKey:
                if (!success)
                {
                    base.OnConnectEnd(false);
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(_connectionState), _connectionState, null);
        }
    }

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
