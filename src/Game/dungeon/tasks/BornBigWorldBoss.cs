using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Makes the boss the server has announced for the slot, at the level of the local player's hero, with the scripts'
/// maximum and current HP, and marks the announcement as served. The maximum HP goes into a copy of the monster record:
/// the record is shared by every later monster of that id and level, which must keep their own HP.
/// </summary>
public sealed class BornBigWorldBoss : RoomAction
{
    /// <summary>The slot's name, "BigWorldBoss1" or "BigWorldBoss2".</summary>
    public string BossIndex { get; set; } = string.Empty;

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        if (BigWorldBossSlot.BornPoint(room, BossIndex) is not { } point)
        {
            return false;
        }

        var id = BigWorldBossSlot.Value(room, BossIndex, BigWorldBossSlot.Id);
        var jingJie = BigWorldBossSlot.Value(room, BossIndex, BigWorldBossSlot.JingJie);
        var hp = BigWorldBossSlot.Value(room, BossIndex, BigWorldBossSlot.Hp);
        var maxHp = BigWorldBossSlot.Value(room, BossIndex, BigWorldBossSlot.MaxHp);
        room.SetLuaLong(BossIndex + BigWorldBossSlot.ClientIndex, BigWorldBossSlot.Value(room, BossIndex, BigWorldBossSlot.ServerIndex));
        return BossHp.Born(room, nameof(BornBigWorldBoss), (int)id.Value, (int)jingJie.Value, LocalHeroJingJie(room) ?? (int)jingJie.Value, point, hp, maxHp);
    }

    private static int? LocalHeroJingJie(DungeonRoomBlackboard room)
    {
        uint me = Player.Player.me.RoleId;
        foreach (var record in RoomTask.Dungeon(room).AllHeroes.Values)
        {
            if (record.HeroRoleId == me)
            {
                return record.Life?.Attribute?.JingJie;
            }
        }

        return null;
    }
}
