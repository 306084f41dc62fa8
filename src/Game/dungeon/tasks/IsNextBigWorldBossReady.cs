using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The server has moved the boss slot past the boss the room shows.</summary>
public sealed class IsNextBigWorldBossReady : RoomCondition
{
    /// <summary>The slot's name, "BigWorldBoss1" or "BigWorldBoss2".</summary>
    public string BossIndex { get; set; } = string.Empty;

    protected override bool Holds(DungeonRoomBlackboard room) =>
        BigWorldBossSlot.Value(room, BossIndex, BigWorldBossSlot.ServerIndex) > BigWorldBossSlot.Value(room, BossIndex, BigWorldBossSlot.ClientIndex);
}
