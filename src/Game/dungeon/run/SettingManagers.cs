using Client.Dungeon.Settings;

namespace Client.Dungeon.Run;

/// <summary>The run's setting managers together: bound to their script objects once, their caches emptied between runs.</summary>
public static class SettingManagers
{
    /// <summary>Each manager finds its script object; a missing one is logged by name and stays unbound.</summary>
    public static void InitAll()
    {
        LootSettingManager.Instance.Init();
        SurpriseSettingManager.Instance.Init();
        MonsterSettingManager.Instance.Init();
        DungeonRoomSettingManager.Instance.Init();
        DungeonSettingManager.Instance.Init();
        DungeonManager.Instance.Init();
        MonsterLootSettingManager.Instance.Init();
    }

    /// <summary>The records are converted again on first use.</summary>
    public static void ClearCaches()
    {
        LootSettingManager.Instance.ClearCache();
        SurpriseSettingManager.Instance.ClearCache();
        MonsterSettingManager.Instance.ClearCache();
        DungeonRoomSettingManager.Instance.ClearCache();
        DungeonSettingManager.Instance.ClearCache();
    }
}
