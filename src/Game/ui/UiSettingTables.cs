/*
 * Ties four reader names to the singletons that take in the tables, so TableMgr can pass each its
 * table and bytes.
 */
using Client.Core.Table;

namespace Client.Ui;

/// <summary>The configuration tables the UI framework reads.</summary>
public static class UiSettingTables
{
    /// <summary>Start-up calls this once, before the tables load.</summary>
    public static void Register()
    {
        // Instance is read inside the lambda, when a table arrives, not at registration. The names
        // are plain strings and do not follow a method rename.
        TableMgr.RegisterReader("ColorManager.OnConfigLoad", static (table, bytes) => ColorManager.Instance.OnConfigLoad(table, bytes));
        TableMgr.RegisterReader("UIManager.OnConfigLoad", static (table, bytes) => UIManager.Instance.OnConfigLoad(table, bytes));
        TableMgr.RegisterReader("OpenSystemManager.LoadOpenSystemData", static (table, bytes) => OpenSystemManager.Instance.LoadOpenSystemData(table, bytes));
        TableMgr.RegisterReader("UIModelCameraInfoSetting.LoadModelCameraInfo", static (table, bytes) => UIModelCameraInfoSetting.Instance.LoadModelCameraInfo(table, bytes));
    }
}
