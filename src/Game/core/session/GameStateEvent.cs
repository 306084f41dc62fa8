namespace Client.Core.Session;

/// <summary>
/// Everything that may change the top-level state; the scripts raise them by these numbers. Owned by the application
/// shell's state machine; declared here so that the connection service, the player messages, the dungeon host and
/// the run can raise and receive them without naming the shell.
/// </summary>
public enum GameStateEvent
{
    StartDungeon = 0,
    ContinueDungeon = 1,
    SessionServerConnected = 2,
    ConnectSessionServerFailed = 3,
    SessionServerDisconnected = 4,
    GameServerConnected = 5,
    ConnectGameServerFailed = 6,
    GameServerDisconnected = 7,
    ReconnectFailed = 8,
    SyncPlayerEnd = 9,
    GameSeverAttachEnd = 10,
    GameServerClientReplaced = 11,
    GameWorldConnected = 12,
    ConnectGameWorldFailed = 13,
    GameWorldDisconnected = 14,
    GameWorldReconnectFailed = 15,
    GameWorldAttachEnd = 16,
    GameWorldClientReplaced = 17,
    GameWorldFrame = 18,
}
