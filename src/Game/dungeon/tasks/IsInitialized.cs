using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The room's start-up actions are done.</summary>
public sealed class IsInitialized : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.IsInitialized;
}
