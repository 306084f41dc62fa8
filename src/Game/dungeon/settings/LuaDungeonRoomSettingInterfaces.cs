/*
 * Describes the room data the scripts hand to the game. GetRoomSetting leads from a room name to
 * its record, whose wave, time, region-born and death-trigger lists hold spawn entries; the
 * monster itself is in each entry's BornSetting. A spawn can name a pool, for which RandBornPoint
 * picks the group and point, while GetNumberGateBornSettings gives the slots of a number-gate
 * group. Strings and lists may be null here, but MonsterBornSetting and RegionMonster hold
 * non-null strings, so a conversion must replace null.
 */
namespace Client.Dungeon.Settings;

/// <summary>The scripts' room setting manager, found at "LuaDungeonRoomSettingManager".</summary>
public interface LuaDungeonRoomSettingManager
{
    /// <summary>The room's description, or null for a name the scripts do not know.</summary>
    LuaDungeonRoomSetting? GetRoomSetting(string roomName);

    /// <summary>The born point of the pool picked with a value of 0 to 10000.</summary>
    LuaBornPointSetting? RandBornPoint(int poolId, int randomValue, int dungeonId);

    LuaNumberGateBornSettings? GetNumberGateBornSettings(int groupId);
}

public interface LuaDungeonRoomSetting
{
    string? Name { get; }

    string? RoomTemplate { get; }

    string? MapAssetBundleName { get; }

    string? MapAssetName { get; }

    string? EntranceAssetBundleName { get; }

    string? EntranceAssetName { get; }

    string? EntranceMarkerSprite { get; }

    int DefaultEntranceDirection { get; }

    int DefaultEntranceIndex { get; }

    IReadOnlyList<int>? BottomTelePoints { get; }

    IReadOnlyList<int>? LeftTelePoints { get; }

    IReadOnlyList<int>? TopTelePoints { get; }

    IReadOnlyList<int>? RightTelePoints { get; }

    int MonsterExp { get; }

    int MonsterMp { get; }

    IReadOnlyList<LuaWaveBornMonsterSetting>? WaveBornMonsters { get; }

    IReadOnlyList<LuaTimeBornMonsterSetting>? TimeBornMonsters { get; }

    IReadOnlyList<LuaRegionMonster>? RegionMonsters { get; }

    IReadOnlyList<LuaRegionBornMonsterSetting>? RegionBornMonsters { get; }

    IReadOnlyList<LuaDeathTriggerMonsterSetting>? DeathTriggerMonsters { get; }

    int RandSurpriseId { get; }

    int TimeOut { get; }

    int TimeOutResult { get; }

    int MpAdd { get; }

    int ShowWaveInfo { get; }

    int ShowTimeOut { get; }

    int HideLingShi { get; }

    int HideExpBar { get; }

    int HideProgress { get; }

    int KuangBaoTime { get; }
}

public interface LuaWaveBornMonsterSetting
{
    int Wave { get; }

    int DelayTime { get; }

    int TimeOut { get; }

    /// <summary>
    /// The one property in these interfaces with a setter, so the value can change after the
    /// scripts return the entry.
    /// </summary>
    int IsSoloWave { get; set; }

    LuaMonsterBornSetting BornSetting { get; }
}

public interface LuaTimeBornMonsterSetting
{
    /// <summary>Room frame.</summary>
    int Time { get; }

    LuaMonsterBornSetting BornSetting { get; }
}

public interface LuaRegionMonster
{
    string? Name { get; }

    string? BornGroup { get; }

    int BornPoint { get; }

    /// <summary>Raw fixed point (1024 is 1.0), as the two centre values.</summary>
    int ColliderRadius { get; }

    /// <summary>
    /// Raw like the radius: 1536 is 1.5.
    /// </summary>
    int ColliderCenterX { get; }

    int ColliderCenterY { get; }

    string? AirWallGroup { get; }
}

public interface LuaRegionBornMonsterSetting
{
    string? Name { get; }

    /// <summary>Frames.</summary>
    int RegionBornDelayTime { get; }

    LuaMonsterBornSetting BornSetting { get; }
}

public interface LuaDeathTriggerMonsterSetting
{
    string? DeathTrigger { get; }

    LuaMonsterBornSetting BornSetting { get; }
}

public interface LuaMonsterBornSetting
{
    int Id { get; }

    /// <summary>
    /// At 0 or less the room entry's realm level is used.
    /// </summary>
    int JingJie { get; }

    string? BornGroup { get; }

    /// <summary>
    /// A point number within BornGroup, but in number-gate rooms the id of a spawn group.
    /// </summary>
    int BornPoint { get; }

    /// <summary>
    /// Above 0, the born point is drawn from this pool during conversion.
    /// </summary>
    int BornPoolId { get; }

    int BornPoolColumn { get; }

    string? BornEffectABName { get; }

    string? BornEffectAssetName { get; }

    /// <summary>
    /// Frames the effect plays before the monster appears.
    /// </summary>
    int BornEffectTime { get; }

    /// <summary>Non-zero: true.</summary>
    int HideBornEffect { get; }

    string? AirWallGroup { get; }

    string? DeathTriggerGroup { get; }

    /// <summary>
    /// Chance in ten-thousandths: 2500 is 25 percent.
    /// </summary>
    int LingQiDrop { get; }

    int LootDropId { get; }

    /// <summary>
    /// Also the number of rolls drawn for the first table: 3 loots take three values of 0 to 10000.
    /// </summary>
    int LootDropCount { get; }

    int LootDropId2 { get; }

    int LootDropCount2 { get; }

    int MonsterExp { get; }

    int MonsterMp { get; }

    /// <summary>In ten-thousandths.</summary>
    int MonsterHpFactor { get; }

    /// <summary>In ten-thousandths.</summary>
    int MonsterAttackFactor { get; }
}

public interface LuaBornPointSetting
{
    string? BornGroup { get; }

    int BornPoint { get; }
}

public interface LuaNumberGateBornSettings
{
    IReadOnlyList<LuaNumberGateBornSetting>? BornSettings { get; }
}

public interface LuaNumberGateBornSetting
{
    /// <summary>
    /// How many of the group's slots are chosen, not how many it has.
    /// </summary>
    int BornNumber { get; }

    string? BornGroup { get; }

    int BornPoint { get; }

    int LootDropId { get; }

    int LootDropCount { get; }
}
