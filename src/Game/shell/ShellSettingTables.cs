using Client.Core.Table;
using Client.Shell.Compass;
using Client.Shell.LoginRoad;
using Client.Shell.Store;

namespace Client.Shell;

/// <summary>The configuration tables the shell reads.</summary>
public static class ShellSettingTables
{
    /// <summary>Start-up calls this once, before the tables load.</summary>
    public static void Register()
    {
        TableMgr.RegisterReader("PlayerRandName.Load", static (table, bytes) => PlayerRandName.Instance.Load(table, bytes));
        TableMgr.RegisterReader("AdManager.LoadConfig", static (table, bytes) => AdManager.Instance.LoadConfig(table, bytes));
        TableMgr.RegisterReader("COLManager.OnConfigLoad", static (table, bytes) => COLManager.Instance.OnConfigLoad(table, bytes));
    }
}
