namespace Client.Dungeon.Rooms;

/// <summary>What the room's game component reaches the room through: the room and the converter that made its logic objects.</summary>
public sealed class ForwardContext(DungeonRoom room, GameForward forward)
{
    public DungeonRoom Room { get; } = room ?? throw new ArgumentNullException(nameof(room));

    public GameForward Forward { get; } = forward ?? throw new ArgumentNullException(nameof(forward));
}
