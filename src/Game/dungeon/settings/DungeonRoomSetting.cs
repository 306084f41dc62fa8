namespace Client.Dungeon.Settings;

/// <summary>A room's record: how it looks and is entered, its monsters by wave, time, region and death trigger, and its limits.</summary>
public sealed class DungeonRoomSetting
{
    public string Name = string.Empty;

    /// <summary>The room class family the dungeon template plays the room with.</summary>
    public string RoomTemplate = string.Empty;

    public string MapAssetBundleName = string.Empty;

    public string MapAssetName = string.Empty;

    public string EntranceAssetBundleName = string.Empty;

    public string EntranceAssetName = string.Empty;

    public string EntranceMarkerSprite = string.Empty;

    /// <summary>A <c>TeleDirection</c> value.</summary>
    public int DefaultEntranceDirection;

    public int DefaultEntranceIndex;

    /// <summary>Tele-point numbers per side; null for a side the scripts leave out.</summary>
    public List<int>? BottomTelePoints;

    public List<int>? LeftTelePoints;

    public List<int>? TopTelePoints;

    public List<int>? RightTelePoints;

    /// <summary>Experience of a monster of this room whose own value is 0 or less.</summary>
    public int MonsterExp;

    /// <summary>MP of a monster of this room whose own value is 0 or less.</summary>
    public int MonsterMp;

    public SortedList<int, List<MonsterBornSetting>> WaveBornMonsters { get; } = new();

    /// <summary>Per wave, the values of the wave's last entry in script order.</summary>
    public SortedList<int, WaveBornMonsterExtraInfo> WaveBornMonsterExtraInfos { get; } = new();

    /// <summary>Room frame to the monsters that appear at it.</summary>
    public SortedList<int, List<MonsterBornSetting>> TimeBornMonsters { get; } = new();

    public List<RegionMonster> RegionMonsters { get; } = new();

    /// <summary>Region name to the monsters that appear when a hero enters the region.</summary>
    public SortedDictionary<string, List<MonsterBornSetting>> RegionBornMonsters { get; } = new(StringComparer.Ordinal);

    /// <summary>Region name to extra frames before its monsters and their effects.</summary>
    public SortedDictionary<string, int> RegionBornMonsterDelayInfos { get; } = new(StringComparer.Ordinal);

    /// <summary>Group name to the monsters that appear when the group dies.</summary>
    public SortedDictionary<string, List<MonsterBornSetting>> DeathTriggerMonsters { get; } = new(StringComparer.Ordinal);

    /// <summary>0 or less: no surprise.</summary>
    public int RandSurpriseId;

    /// <summary>Seconds the room may last.</summary>
    public int TimeOut;

    /// <summary>1: a time-out wins the room; 0: it loses it.</summary>
    public int TimeOutResult;

    public int MpAdd;

    public int ShowWaveInfo;

    public int ShowTimeOut;

    public int HideLingShi;

    public int HideExpBar;

    public int HideProgress;

    /// <summary>Berserk time in seconds; 0 or less: none.</summary>
    public int KuangBaoTime;
}
