using Client.Net.Connection;

namespace Client.Shell.Handlers;

/// <summary>The shell's gateway and game-server tables, made for each connection service as it is created.</summary>
public sealed class ShellHandlerTables : IProtocolHandlerTables
{
    public IProtocolHandler NewGatewayHandler(PwNetAgent agent) => new PwGatewayProtocolHandler(agent);

    public IProtocolHandler NewGameServerHandler(PwNetAgent agent) => new PwGameServerProtocolHandler(agent);
}
