using Client.Combat;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Shows the default born effect where the slot's boss will appear.</summary>
public sealed class PlayBigWorldBossBornEffect : RoomAction
{
    /// <summary>The slot's name, "BigWorldBoss1" or "BigWorldBoss2".</summary>
    public string BossIndex { get; set; } = string.Empty;

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        if (BigWorldBossSlot.BornPoint(room, BossIndex) is not { } point)
        {
            return false;
        }

        MonsterManager.CreateMonsterBornEffect(point.BornPosition, 0, null, null);
        return true;
    }
}
