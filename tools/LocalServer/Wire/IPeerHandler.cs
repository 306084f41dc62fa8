namespace LocalServer.Wire;

/// <summary>
/// What a loopback peer does with the deciphered bodies it receives. Runs on the session's own task; replies go through
/// <see cref="PeerSession.Send"/>, which may be called from any thread.
/// </summary>
public interface IPeerHandler
{
    void OnConnected(PeerSession session)
    {
    }

    void OnBody(PeerSession session, ReadOnlySpan<byte> body);
}

/// <summary>Sends every body straight back.</summary>
public sealed class EchoHandler : IPeerHandler
{
    public void OnBody(PeerSession session, ReadOnlySpan<byte> body) => session.Send(body);
}

/// <summary>
/// Routes each body by its leading one-byte message id; the roles of later peers (gateway, game server) register their
/// messages here. Bodies without a registered id go to the fallback.
/// </summary>
public sealed class MessageHandlerTable : IPeerHandler
{
    private readonly Dictionary<byte, PeerBodyHandler> _handlers = [];

    public delegate void PeerBodyHandler(PeerSession session, ReadOnlySpan<byte> body);

    public IPeerHandler? Fallback { get; init; }

    public MessageHandlerTable On(byte messageId, PeerBodyHandler handler)
    {
        _handlers[messageId] = handler;
        return this;
    }

    public void OnConnected(PeerSession session) => Fallback?.OnConnected(session);

    public void OnBody(PeerSession session, ReadOnlySpan<byte> body)
    {
        if (body.Length > 0 && _handlers.TryGetValue(body[0], out var handler))
        {
            handler(session, body);
        }
        else
        {
            Fallback?.OnBody(session, body);
        }
    }
}
