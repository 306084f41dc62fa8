namespace Client.Net.Wire;

/// <summary>
/// What the key exchange adds to a transport, whichever carries the frames: the wait for the server's first frame,
/// then the two stream keys that encipher every later body in each direction.
/// </summary>
internal sealed class PwSession
{
    private uint _recvKey;
    private uint _sendKey;
    private bool _announced;

    public ConnectionState State { get; private set; }

    public enum ConnectionState
    {
        WaitSecurityKey = 0,
        Normal = 1,
    }

    /// <summary>Enciphers an outgoing body where it lies.</summary>
    public void Encipher(Span<byte> body) => PwEncipher.Keystream.Apply(body, _sendKey);

    /// <summary>Enciphers an outgoing body where it lies and writes the result to <paramref name="copy"/> as well.</summary>
    public void Encipher(Span<byte> body, Span<byte> copy) => PwEncipher.EncodeInto(body, copy, _sendKey);

    /// <summary>
    /// Takes a received frame body. Before the exchange it is the key record and false is returned: the session is
    /// now established (a bad record throws and the next body is taken as a key record again). Afterwards the body
    /// is deciphered in place and true is returned: it is a message to deliver.
    /// </summary>
    public bool Receive(Span<byte> body)
    {
        if (State == ConnectionState.Normal)
        {
            PwEncipher.Keystream.Apply(body, _recvKey);
            return true;
        }

        PwKeyExchange.Accept(body, out _recvKey, out _sendKey);
        State = ConnectionState.Normal;
        return false;
    }

    /// <summary>
    /// A failure always counts; success counts once per connection and only after the exchange. Over TCP the key
    /// record may be read before the socket's own connect result is taken, and both report success.
    /// </summary>
    public bool PassesConnectEnd(bool success)
    {
        if (!success)
        {
            return true;
        }

        if (State != ConnectionState.Normal || _announced)
        {
            return false;
        }

        _announced = true;
        return true;
    }

    public void Reset()
    {
        _sendKey = 0;
        _recvKey = 0;
        _announced = false;
        State = ConnectionState.WaitSecurityKey;
    }
}
