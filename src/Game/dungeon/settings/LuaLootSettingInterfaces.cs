using Client.Core.Script.Binding;

namespace Client.Dungeon.Settings;

/// <summary>The scripts' loot setting manager, found at "LuaLootSettingManager".</summary>
public interface LuaLootSettingManager
{
    LuaLootSetting? GetLootSetting(int lootId);
}

public interface LuaLootSetting
{
    int Id { get; }

    string? Name { get; }

    int Type { get; }

    string? AssetBundleName { get; }

    string? AssetName { get; }

    string? MarkerSprite { get; }

    /// <summary>Raw fixed point, as is the centre.</summary>
    int ColliderRadius { get; }

    int ColliderCenterX { get; }

    int ColliderCenterY { get; }

    string? TriggerAction { get; }

    int Int32Param1 { get; }
}

/// <summary>The scripts' choice of a monster's drops, found at "LuaMonsterLootSettingManager".</summary>
[LuaTableBridge(typeof(LuaMonsterLootSettingManagerBridge))]
public interface LuaMonsterLootSettingManager
{
    /// <summary>Loot ids chosen with the pre-drawn values (0 to 10000, one per loot to drop), a script list from 1.</summary>
    LuaTable? RandMonsterLoots(int dropId, int count, LuaTable randomValues);
}

/// <summary>The scripts' surprise setting manager, found at "LuaSurpriseSettingManager".</summary>
public interface LuaSurpriseSettingManager
{
    LuaSurpriseSetting? GetSurpriseSetting(int surpriseId);

    int RandSurpriseId(int randSurpriseId);
}

public interface LuaSurpriseSetting
{
    int Id { get; }

    int BornTiming { get; }

    string? BornGroup { get; }

    int BornPoint { get; }

    string? EntranceAssetBundleName { get; }

    string? EntranceAssetName { get; }

    string? EntranceMarkerSprite { get; }

    int SurpriseType { get; }

    int Int32Param1 { get; }

    int Int32Param2 { get; }

    int Int32Param3 { get; }

    string? StringParam1 { get; }

    string? StringParam2 { get; }
}
