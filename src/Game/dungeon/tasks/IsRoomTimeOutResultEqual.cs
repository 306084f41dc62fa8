using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Which way the room's time-out goes: 1, the room is won when its time runs out; 0, it is lost.</summary>
public sealed class IsRoomTimeOutResultEqual : RoomCondition
{
    public int TimeOutResult { get; set; }

    protected override bool Holds(DungeonRoomBlackboard room) => room.OwnerRoom.Setting.TimeOutResult == TimeOutResult;
}
