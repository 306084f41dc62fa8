using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Once the announced world boss is made, the room's living monsters take the HP the scripts hold.</summary>
public sealed class CoverSoloWorldBossHp : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        var hp = room.GetLuaLong(WorldBossValues.Hp);
        if (room.GetLuaLong(WorldBossValues.ClientIndex) == room.GetLuaLong(WorldBossValues.ServerIndex) && hp > LuaLong.Zero)
        {
            BossHp.CoverLiving(room, hp);
        }

        return null;
    }
}
