using Client.Core.Table;

namespace Client.Resources;

/// <summary>The configuration table the audio reads.</summary>
public static class AudioSettingTables
{
    /// <summary>Start-up calls this once, before the tables load.</summary>
    public static void Register() =>
        TableMgr.RegisterReader("AudioManager.OnConfigLoad", static (table, bytes) => AudioManager.Instance.OnConfigLoad(table, bytes));
}
