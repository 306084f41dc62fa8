using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Brings the slot's living boss to the HP the scripts report, once this client has made the announced boss.</summary>
public sealed class CoverBigWorldBossHp : RoomAction
{
    /// <summary>The slot's name, "BigWorldBoss1" or "BigWorldBoss2".</summary>
    public string BossIndex { get; set; } = string.Empty;

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        var hp = BigWorldBossSlot.Value(room, BossIndex, BigWorldBossSlot.Hp);
        var id = BigWorldBossSlot.Value(room, BossIndex, BigWorldBossSlot.Id);
        if (BigWorldBossSlot.Value(room, BossIndex, BigWorldBossSlot.ClientIndex) == BigWorldBossSlot.Value(room, BossIndex, BigWorldBossSlot.ServerIndex)
            && hp > LuaLong.Zero && id > LuaLong.Zero)
        {
            BigWorldBossSlot.FirstLiving(room, id)?.CoverHp(hp);
        }

        return null;
    }
}
