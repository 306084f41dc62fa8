namespace Client.Net.Wire;

/// <summary>
/// The TCP transport with the key exchange and the packet cipher: the connection counts as established only once the
/// server's first frame has handed over the session keys; every later body is enciphered in both directions.
/// </summary>
public class PwNetClient : NetClient
{
    private readonly PwSession _session = new();

    public PwNetClient(int bufferSize)
        : base(bufferSize)
    {
    }

    /// <summary>
    /// Enciphers the caller's bytes where they lie and frames them; a body refused for framing stays plain. A frame that
    /// lies before the send ring's end is enciphered straight into it, in the same pass.
    /// </summary>
    protected override void SendPacket(Span<byte> body)
    {
        CheckFrameFits(body.Length);
        if (TryQueueFrameInPlace(body.Length, out var queued))
        {
            _session.Encipher(body, queued);
            return;
        }

        _session.Encipher(body);
        QueueFrame(body);
    }

    private protected override void SealQueuedBody(Span<byte> body) => _session.Encipher(body);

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
