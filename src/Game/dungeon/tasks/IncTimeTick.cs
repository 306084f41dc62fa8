using Client.Core.Messenger;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: one more frame of room time, for the room and the run.</summary>
public sealed class IncTimeTick : RoomAction
{
    public const string TimeTickEvent = "DungeonRoomTimeTick";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        room.TimeTick++;
        RoomTask.Dungeon(room).Blackboard.RoomTimeTick++;
        Messenger<int>.Broadcast(TimeTickEvent, room.TimeTick);
        return true;
    }
}
