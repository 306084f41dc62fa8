using Client.Dungeon.Rooms;

namespace Client.Dungeon.Run;

/// <summary>One run: its blackboard, the room being played and whether other players share it.</summary>
public sealed class Dungeon
{
    public DungeonBlackboard Blackboard { get; } = new();

    public DungeonRoom? CurrentRoom { get; set; }

    public bool IsMultiMode { get; set; }
}
