using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Makes the waiting family boss at its born point and clears the wait before any check: a boss that cannot be made
/// waits for the scripts to announce it again.
/// </summary>
public sealed class BornSoloFamilyBoss : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        int id = (int)room.GetLuaLong(FamilyBossValues.MonsterId).Value;
        int jingJie = (int)room.GetLuaLong(FamilyBossValues.JingJie).Value;
        var hp = room.GetLuaLong(FamilyBossValues.Hp);
        var maxHp = room.GetLuaLong(FamilyBossValues.MaxHp);
        room.SetLuaLong(FamilyBossValues.Id, LuaLong.Zero);
        return FamilyBossBornPoint.Find(room) is { } point
            && BossHp.Born(room, nameof(BornSoloFamilyBoss), id, jingJie, jingJie, point, hp, maxHp);
    }
}
