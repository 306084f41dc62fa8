using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The room's outcome is decided.</summary>
public sealed class IsRoomEnd : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.IsRoomEnd;
}
