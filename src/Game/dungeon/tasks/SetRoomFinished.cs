using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: the room may be settled.</summary>
public sealed class SetRoomFinished : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        room.IsFinished = true;
        return true;
    }
}
