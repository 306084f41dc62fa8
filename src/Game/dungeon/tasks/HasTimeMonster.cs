using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Some time monsters of the room are not born yet.</summary>
public sealed class HasTimeMonster : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.TimeMonsterIndex < room.OwnerRoom.Setting.TimeBornMonsters.Count;
}
