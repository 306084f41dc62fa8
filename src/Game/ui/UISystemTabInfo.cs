/*
 * Holds one tab's settings, which Parse copies from a table row and UISystemDetailInfo keeps in
 * its tab list, where ClassName is the lookup key and the first tab with IsDefault set is the
 * default.
 */
using Client.Core.Table;

namespace Client.Ui;

/// <summary>One tab of a tabbed window, from one row of "systemtab".</summary>
public sealed class UISystemTabInfo
{
    public string ClassName = string.Empty;
    public string PrefabName = string.Empty;
    public string BelongSystem = string.Empty;
    public bool IsDefault;
    public string Icon = string.Empty;
    public string IconForbidden = string.Empty;
    public string TitleSprite = string.Empty;
    public string TabDisplayName = string.Empty;
    public bool ShowBG;
    public bool ShowLockBtn;

    /// <summary>
    /// The flags follow two rules: Default is true for any number above 0, while ShowBG and
    /// ShowLockBtn need exactly 1. A 2 therefore sets IsDefault but leaves ShowBG false.
    /// </summary>
    public static UISystemTabInfo Parse(TabFileEx table, int row) => new()
    {
        ClassName = table.GetString(row, "ClassName"),
        PrefabName = table.GetString(row, "PrefabName"),
        BelongSystem = table.GetString(row, "BelongSystem"),
        IsDefault = table.GetInt32(row, "Default") > 0,
        Icon = table.GetString(row, "Icon"),
        IconForbidden = table.GetString(row, "IconForbidden"),
        TitleSprite = table.GetString(row, "TitleSpr"),
        TabDisplayName = table.GetString(row, "TabDisplayName"),
        ShowBG = table.GetInt32(row, "ShowBG") == 1,
        ShowLockBtn = table.GetInt32(row, "ShowLockBtn") == 1,
    };
}
