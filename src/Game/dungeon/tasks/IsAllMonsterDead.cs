using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>No monster of the room is left.</summary>
public sealed class IsAllMonsterDead : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.Monsters.Count == 0;
}
