namespace Client.Dungeon.Settings;

/// <summary>A room's record: the defaults and spawn lists the room's actors read.</summary>
public sealed class DungeonRoomSetting
{
    public int MonsterExp;

    public int MonsterMp;

    /// <summary>Group name to the monsters that appear when the group dies.</summary>
    public SortedDictionary<string, List<MonsterBornSetting>> DeathTriggerMonsters { get; } = new(StringComparer.Ordinal);

    /// <summary>Region name to the monsters that appear when a hero enters the region.</summary>
    public SortedDictionary<string, List<MonsterBornSetting>> RegionBornMonsters { get; } = new(StringComparer.Ordinal);

    /// <summary>Region name to extra frames before its monsters and their effects.</summary>
    public SortedDictionary<string, int> RegionBornMonsterDelayInfos { get; } = new(StringComparer.Ordinal);
}
