using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The room's time is up; a room without a time-out is up from its first frame.</summary>
public sealed class IsRoomTimeOut : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.TimeOutCounter <= 0;
}
