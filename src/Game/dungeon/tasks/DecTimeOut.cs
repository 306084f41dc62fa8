using Client.Core.Messenger;
using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: one frame off the room's time-out, announcing the whole seconds left at each second's start; a room out of time is left alone.</summary>
public sealed class DecTimeOut : RoomAction
{
    public const string TimeEvent = "DungeonRoomTime";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        if (room.TimeOutCounter <= 0)
        {
            return true;
        }

        int frameRate = (int)LTime.targetFrameRate;
        if (room.TimeOutCounter % frameRate == 0)
        {
            Messenger<int>.Broadcast(TimeEvent, room.TimeOutCounter / frameRate);
        }

        room.TimeOutCounter--;
        return true;
    }
}
