using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>A revive offer is open.</summary>
public sealed class IsInReviveProgress : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.IsInReviveProgress;
}
