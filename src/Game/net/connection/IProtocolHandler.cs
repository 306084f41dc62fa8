namespace Client.Net.Connection;

/// <summary>One handler table of the connection service: initialised once, then handed every received body of its peer.</summary>
public interface IProtocolHandler
{
    void Initialize();

    /// <summary>Dispatches one non-empty body.</summary>
    void HandleProtocol(ReadOnlySpan<byte> body);
}

/// <summary>
/// Makes the connection service's gateway and game-server tables when the service is created. Their handlers are the
/// whole client's, so the application shell registers the maker in <see cref="PwNetAgent.HandlerTables"/>.
/// </summary>
public interface IProtocolHandlerTables
{
    IProtocolHandler NewGatewayHandler(PwNetAgent agent);

    IProtocolHandler NewGameServerHandler(PwNetAgent agent);
}
