using Client.Combat;
using Client.Dungeon.Rooms;
using Engine.Diagnostics;

namespace Client.Dungeon.Tasks;

/// <summary>The family boss's born point: in its group when the scripts name a group the room has, else ungrouped.</summary>
internal static class FamilyBossBornPoint
{
    public static LBornPoint? Find(DungeonRoomBlackboard room)
    {
        int number = (int)room.GetLuaLong(FamilyBossValues.BornPoint).Value;
        if (room.GetBornPoint(room.GetString(FamilyBossValues.BornGroup), number) is { } point)
        {
            return point;
        }

        Log.Error(BossHp.MissingBornPointText, number);
        return null;
    }
}
