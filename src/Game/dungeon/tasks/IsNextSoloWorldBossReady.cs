using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The scripts have announced a world boss the room has not made yet.</summary>
public sealed class IsNextSoloWorldBossReady : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) =>
        room.GetLuaLong(WorldBossValues.ServerIndex) > room.GetLuaLong(WorldBossValues.ClientIndex);
}
