namespace Client.DungeonLink;

/// <summary>The state of the link to the dungeon server.</summary>
public enum ConnectionStatus
{
    Disconnected = 0,
    Connecting = 1,
    Connected = 2,
}
