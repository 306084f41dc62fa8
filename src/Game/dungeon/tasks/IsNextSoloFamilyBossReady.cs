using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>A family boss waits to be made.</summary>
public sealed class IsNextSoloFamilyBossReady : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.GetLuaLong(FamilyBossValues.Id) > LuaLong.Zero;
}
