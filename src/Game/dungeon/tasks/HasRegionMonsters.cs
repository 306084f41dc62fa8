using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Some trigger region of the room has not been entered yet.</summary>
public sealed class HasRegionMonsters : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.RegionMonsters.Count > 0;
}
