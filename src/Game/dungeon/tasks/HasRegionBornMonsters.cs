using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Region monsters are filed for a frame to come (or one just passed).</summary>
public sealed class HasRegionBornMonsters : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.RegionBornMonsters.Count > 0;
}
