using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Loot lies in the room.</summary>
public sealed class HasLoots : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.Loots.Count > 0;
}
