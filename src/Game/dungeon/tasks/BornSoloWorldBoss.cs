using Client.Dungeon.Rooms;
using Engine.Diagnostics;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Makes the announced world boss at born point 5, at the level of the run's first hero, and marks the announcement
/// as served before any check: a boss that cannot be made waits for the scripts to announce the next one.
/// </summary>
public sealed class BornSoloWorldBoss : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        int id = (int)room.GetLuaLong(WorldBossValues.Id).Value;
        int jingJie = (int)room.GetLuaLong(WorldBossValues.JingJie).Value;
        var hp = room.GetLuaLong(WorldBossValues.Hp);
        var maxHp = room.GetLuaLong(WorldBossValues.MaxHp);
        room.SetLuaLong(WorldBossValues.ClientIndex, room.GetLuaLong(WorldBossValues.ServerIndex));
        if (!room.BornPoints.TryGetValue(WorldBossValues.BornPoint, out var point))
        {
            Log.Error(BossHp.MissingBornPointText, WorldBossValues.BornPoint);
            return false;
        }

        return BossHp.Born(room, nameof(BornSoloWorldBoss), id, jingJie, FirstHeroJingJie(room) ?? jingJie, point, hp, maxHp);
    }

    private static int? FirstHeroJingJie(DungeonRoomBlackboard room)
    {
        foreach (var record in RoomTask.Dungeon(room).AllHeroes.Values)
        {
            return record.Life?.Attribute?.JingJie;
        }

        return null;
    }
}
