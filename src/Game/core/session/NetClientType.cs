namespace Client.Core.Session;

/// <summary>
/// The transport of the gateway, game-server and dungeon-server connections. Owned by the application shell's boot
/// settings; declared here so that the connection service picks its transport without naming the shell.
/// </summary>
public enum NetClientType
{
    /// <summary>TCP.</summary>
    Default = 0,
    WebSocket = 1,

    /// <summary>The socket a host platform provides itself; no build of this client uses it.</summary>
    PlatformSocket = 2,
}
