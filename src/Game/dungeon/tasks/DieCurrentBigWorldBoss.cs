using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The slot's present boss vanishes before its successor comes; only the first monster of its id is looked at.</summary>
public sealed class DieCurrentBigWorldBoss : RoomAction
{
    /// <summary>The slot's name, "BigWorldBoss1" or "BigWorldBoss2".</summary>
    public string BossIndex { get; set; } = string.Empty;

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        var id = BigWorldBossSlot.Value(room, BossIndex, BigWorldBossSlot.Id);
        if (room.Monsters.Count > 0 && id.Value > 0 && BigWorldBossSlot.First(room, id)?.Life is { IsDead: false } life)
        {
            life.Disappear();
        }

        return true;
    }
}
