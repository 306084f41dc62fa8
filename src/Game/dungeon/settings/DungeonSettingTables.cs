using Client.Core.Table;

namespace Client.Dungeon.Settings;

/// <summary>The configuration tables the dungeon records read.</summary>
public static class DungeonSettingTables
{
    /// <summary>Start-up calls this once, before the tables load.</summary>
    public static void Register()
    {
        TableMgr.RegisterReader("ResTypeSetting.LoadConfig", ResTypeSetting.LoadConfig);
        TableMgr.RegisterReader("WeaponSetting.LoadWeaponType", WeaponSetting.LoadWeaponType);
    }
}
