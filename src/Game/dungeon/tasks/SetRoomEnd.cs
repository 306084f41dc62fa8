using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: the room's outcome is decided.</summary>
public sealed class SetRoomEnd : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        room.IsRoomEnd = true;
        return true;
    }
}
