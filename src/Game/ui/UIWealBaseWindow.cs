using Client.Core.Messenger;
using Client.Core.Script;

namespace Client.Ui;

/// <summary>
/// The tabbed part of a welfare window: the scripts' welfare manager decides which tabs are active and draws their
/// buttons; when no tab stays active the window closes itself.
/// </summary>
public class UIWealBaseWindow : UIBaseWindow
{
    private const string WealManagerPath = "WealManager";

    private readonly Dictionary<string, int> _tab2IdDic = new(StringComparer.Ordinal);
    private bool _listening;

    /// <summary>The welfare manager while the window is open; tests and bindings may hand one in before <see cref="Init"/>.</summary>
    public IWealManager? mLuaWealManager { get; set; }

    public IReadOnlyDictionary<string, int> mTab2IdDic => _tab2IdDic;

    public override void Init(UIInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!_listening)
        {
            _listening = true;
            Messenger.AddListener(MessengerKeyDefine.Key_RefreshWealList, OnRefreshTabList);
        }

        mUIInfo = info;
        mLuaWealManager ??= LuaScriptMgr.Instance?.GetLuaMemberInPath<IWealManager>(WealManagerPath);
        CacheActiveTabs();
        base.Init(info);
    }

    public override void DeInit()
    {
        StopListening();
        base.DeInit();
        mLuaWealManager = null;
    }

    public override bool CanDisplayWindow(string tabClassName) => _tab2IdDic.ContainsKey(tabClassName);

    public override void SetTabState(TabWindowPair pair, UIGeneralItem button, bool selected)
    {
        ArgumentNullException.ThrowIfNull(pair);
        if (mLuaWealManager is { } manager && mUIInfo is { } info && mTabInfoDic.TryGetValue(pair.TabName, out var tab))
        {
            manager.SetTabItem(button, info.DetailInfo.ClassName, pair.TabName, tab.TabDisplayName, selected);
        }
    }

    /// <summary>The scripts changed the active welfare tabs: show those still active, or close when none is.</summary>
    public void OnRefreshTabList()
    {
        CacheActiveTabs();
        if (_tab2IdDic.Count > 0 && mUIInfo is { } info)
        {
            var tabs = info.DetailInfo.mTabInfos.Select(t => t.ClassName).Where(CanDisplayWindow).ToArray();
            if (tabs.Length > 0)
            {
                SetCustomTabs(tabs);
                return;
            }
        }

        Close();
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    private void CacheActiveTabs()
    {
        _tab2IdDic.Clear();
        if (mLuaWealManager is not { } manager || mUIInfo is not { } info)
        {
            return;
        }

        foreach (var (key, id) in manager.GetActiveWealTabNamesByClassName(info.DetailInfo.ClassName).OrderedPairs<long>())
        {
            if (key is string name)
            {
                _tab2IdDic[name] = (int)id;
            }
        }
    }

    private void StopListening()
    {
        if (_listening)
        {
            _listening = false;
            Messenger.RemoveListener(MessengerKeyDefine.Key_RefreshWealList, OnRefreshTabList);
        }
    }
}
