using Client.Core.Table;

namespace Client.Ui;

/// <summary>
/// One window as "systemopen" describes it, with its tabs in table order and the red-dot tips set on it and its
/// tabs. The aggregate tip is the highest one stored.
/// </summary>
public sealed class UISystemDetailInfo
{
    public string ClassName = string.Empty;
    public string AssetBundleName = string.Empty;
    public string PrefabName = string.Empty;
    public string DisplayName = string.Empty;
    public int StartOrder;
    public bool RemoveUIDataWhenClose;
    public bool CanDestroyByCloseAll;
    public string TabSelectedEffect = string.Empty;
    public bool CanOpenWhenPlayerDead;
    public eRedTipsState TipsState;
    public Dictionary<string, eRedTipsState> mTipsStateDic = new(StringComparer.Ordinal);
    public List<UISystemTabInfo> mTabInfos = [];

    public UISystemTabInfo? DefaultTab => mTabInfos.Find(static tab => tab.IsDefault);

    public UISystemTabInfo[] AllTabs => [.. mTabInfos];

    public static UISystemDetailInfo Parse(TabFileEx table, int row) => new()
    {
        DisplayName = table.GetString(row, "DisplayName"),
        ClassName = table.GetString(row, "ClassName"),
        AssetBundleName = table.GetString(row, "AbName"),
        PrefabName = table.GetString(row, "PrefabName"),
        StartOrder = table.GetInt32(row, "StartOrder"),
        RemoveUIDataWhenClose = table.GetInt32(row, "RemoveUIData") > 0,
        CanDestroyByCloseAll = table.GetInt32(row, "CanBeClosed") > 0,
        TabSelectedEffect = table.GetString(row, "TabSelEffect"),
        CanOpenWhenPlayerDead = table.GetInt32(row, "CanOpenWhenPlayerDead") > 0,
    };

    public void AddTab(UISystemTabInfo tab) => mTabInfos.Add(tab);

    public UISystemTabInfo? GetSystemTabInfo(string className) => mTabInfos.Find(tab => tab.ClassName == className);

    public void SetTipState(string className, eRedTipsState state)
    {
        if (state == eRedTipsState.None)
        {
            mTipsStateDic.Remove(className);
        }
        else
        {
            mTipsStateDic[className] = state;
        }

        TipsState = mTipsStateDic.Count == 0 ? eRedTipsState.None : mTipsStateDic.Values.Max();
    }

    /// <summary>A state stored under the window's own name outranks the aggregate when that name is asked.</summary>
    public eRedTipsState GetTipState(string className) =>
        mTipsStateDic.TryGetValue(className, out var state) ? state
        : className == ClassName ? TipsState
        : eRedTipsState.None;

    public void ClearTipsState()
    {
        mTipsStateDic.Clear();
        TipsState = eRedTipsState.None;
    }
}
