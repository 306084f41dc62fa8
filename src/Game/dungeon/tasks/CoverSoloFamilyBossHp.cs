using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>The room's living monsters take the family boss's HP the scripts hold.</summary>
public sealed class CoverSoloFamilyBossHp : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        var hp = room.GetLuaLong(FamilyBossValues.Hp);
        if (hp > LuaLong.Zero)
        {
            BossHp.CoverLiving(room, hp);
        }

        return null;
    }
}
