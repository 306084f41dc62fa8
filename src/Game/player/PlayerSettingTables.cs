using Client.Core.Table;

namespace Client.Player;

/// <summary>The configuration tables the player's part reads: the item tables and the bag sort groups.</summary>
public static class PlayerSettingTables
{
    /// <summary>Start-up calls this once, before the tables load.</summary>
    public static void Register()
    {
        TableMgr.RegisterReader("ItemSetting.Load", ItemSetting.Load);
        TableMgr.RegisterReader("BagInfo.LoadTable", BagInfo.LoadTable);
    }
}
