/*
 * Init stores the window's record, binds the buttons, collects the tabs to display and calls
 * InitBtns, which names the buttons and selects the entrance tab. Clicks come back through
 * OnClickEvent, which reads the index out of the button's name and calls SelectTab. SelectTab
 * checks the tab, makes its page if needed, swaps pages and announces the change. The methods
 * share mCurOpenIndex, which indexes both mDisplayWindowPairs and TabBtns, so these lists must
 * stay in step. DeInit ends the tip listening and releases the effect request.
 */
using System.Globalization;
using System.Numerics;
using Client.Core.Messenger;
using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// The tabbed part of a window: one button per displayed tab of the window's description, one page shown at a time.
/// A tab's page is made from the window's bundle on its first selection; tabs whose descriptions name the same
/// template share one page, which stays shown while switching among them.
/// </summary>
public class UIBaseWindow : Behaviour
{
    private const string TabButtonPrefix = "tab";

    public UIGrid? TabGrid;

    public GameObject? TabSelEffectObj;

    /// <summary>
    /// Holds a pair for each described tab, displayed or not, so pages already made survive a
    /// change of the displayed list.
    /// </summary>
    public List<TabWindowPair> WindowInfos = [];

    /// <summary>
    /// Needs at least one button, since the first is the template for further ones; InitBtns does
    /// nothing with an empty list.
    /// </summary>
    public List<UIGeneralItem> TabBtns = [];

    public Transform? WindowRoot;

    public GameObject? texBG;

    public UIButton? CloseBtn;

    /// <summary>
    /// Switches both callbacks: when false, CheckEvent is not asked and RefreshEvent is not called.
    /// </summary>
    public bool NeedRefreshEvent = true;

    /// <summary>Called with a tab's class name after the tab is shown.</summary>
    public Action<string>? RefreshEvent;

    /// <summary>May refuse a tab; with several functions attached the last one's answer counts.</summary>
    public Func<string, bool>? CheckEvent;

    protected UIInfo? mUIInfo;

    protected Dictionary<string, UISystemTabInfo> mTabInfoDic = new(StringComparer.Ordinal);

    /// <summary>
    /// Index of the shown tab in mDisplayWindowPairs, -1 when none is shown. It loses its meaning
    /// when that list is replaced.
    /// </summary>
    protected int mCurOpenIndex = -1;

    protected AssetRequest? mTabSelAssetRequest;

    protected string[]? mCustomTabs;

    protected List<TabWindowPair> mDisplayWindowPairs = [];

    private bool _listening;

    public bool IsInited => mUIInfo is not null;

    /// <summary>The shown tab's class name, or empty when none is shown.</summary>
    public string CurOpen => Shown?.TabName ?? string.Empty;

    public GameObject? CurWindow => Shown?.Window;

    private TabWindowPair? Shown => mCurOpenIndex >= 0 && mCurOpenIndex < mDisplayWindowPairs.Count ? mDisplayWindowPairs[mCurOpenIndex] : null;

    public virtual void Init(UIInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        InitBaseInfo(info);
        foreach (var tab in info.DetailInfo.mTabInfos)
        {
            mTabInfoDic[tab.ClassName] = tab;
            var pair = WindowInfos.Find(p => p.TabName == tab.ClassName);
            if (pair is null)
            {
                pair = new TabWindowPair { TabName = tab.ClassName };
                WindowInfos.Add(pair);
            }

            // A locked tab is still listed when ShowLockBtn is set. A non-empty custom list
            // narrows the result further, but the order here stays that of the description.
            if ((CanDisplayWindow(tab.ClassName) || tab.ShowLockBtn) && (mCustomTabs is not { Length: > 0 } || mCustomTabs.Contains(tab.ClassName)))
            {
                mDisplayWindowPairs.Add(pair);
            }
        }

        InitBtns();
    }

    public virtual void DeInit()
    {
        StopListening();
        mTabSelAssetRequest?.Release();
        // Clearing the field also makes a late load callback return early, because its request no
        // longer matches.
        mTabSelAssetRequest = null;
    }

    public virtual bool CanDisplayWindow(string tabClassName) => OpenSystemManager.Instance.IsOpened(tabClassName);

    /// <summary>A tab button reports its own object, named "tab_{index}_{class name}".</summary>
    public virtual void OnClickEvent(GameObject clickObj)
    {
        ArgumentNullException.ThrowIfNull(clickObj);
        var parts = clickObj.Name.Split('_');
        // Only the second part is read, so underscores in the class name do no harm:
        // "tab_2_Bag_Main" gives index 2. NumberStyles.None refuses a sign, so the index cannot be
        // negative.
        if (parts.Length > 1 && parts[0] == TabButtonPrefix && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var index) &&
            index != mCurOpenIndex && index < mDisplayWindowPairs.Count)
        {
            SelectTab(index);
        }
    }

    public virtual void Close()
    {
        if (mUIInfo is { } info)
        {
            UIManager.Instance.CloseUI(info.DetailInfo.ClassName, false);
        }
    }

    public virtual void InitBtns()
    {
        var count = mDisplayWindowPairs.Count;
        if (count == 0 || TabBtns.Count == 0 || mUIInfo is not { } info)
        {
            return;
        }

        while (TabBtns.Count < count)
        {
            var parent = TabGrid?.Transform ?? TabBtns[0].Transform.Parent ?? Transform;
            // InitBaseInfo has bound the listed buttons before this point; no click delegate is
            // added to the copies here.
            TabBtns.Add(UIBase.Instantiate(TabBtns[0].GameObject, parent, string.Empty).GetComponent<UIGeneralItem>()!);
        }

        for (var i = 0; i < TabBtns.Count; i++)
        {
            // Surplus buttons are hidden, not destroyed, so a later build with more tabs can use
            // them again.
            TabBtns[i].GameObject.SetActive(i < count);
        }

        TabGrid?.Reposition();
        // The record's entrance comes first, then the description's default tab, then the first
        // displayed one. If the chosen name is not among the displayed tabs, index 0 is selected.
        var entrance = info.Entrance.Length > 0 ? info.Entrance : info.DetailInfo.DefaultTab?.ClassName ?? mDisplayWindowPairs[0].TabName;
        var selected = 0;
        for (var i = 0; i < count; i++)
        {
            var pair = mDisplayWindowPairs[i];
            var button = TabBtns[i];
            button.GameObject.Name = string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", TabButtonPrefix, i, pair.TabName);
            SetTabState(pair, button, i == mCurOpenIndex);
            SetTabTipsState(button, pair.TabName);
            if (pair.TabName == entrance)
            {
                selected = i;
            }
        }

        SelectTab(selected);
    }

    public virtual void SelectTab(int index)
    {
        if (index < 0 || index >= mDisplayWindowPairs.Count || mUIInfo is not { } info)
        {
            return;
        }

        var pair = mDisplayWindowPairs[index];
        var tab = pair.TabName;
        // The checks run before anything is changed, so a refused tab leaves the shown one as it
        // was.
        if ((NeedRefreshEvent && CheckEvent is { } check && !check(tab)) || !UIManager.Instance.CanOpenUI(tab) ||
            !mTabInfoDic.TryGetValue(tab, out var tabInfo))
        {
            return;
        }

        texBG?.SetActive(tabInfo.ShowBG);
        if (pair.Window is null && WindowRoot is not null)
        {
            var page = info.Instantiate(tabInfo.PrefabName, WindowRoot);
            pair.Window = page;
            foreach (var other in WindowInfos)
            {
                // The new page is given to the other tabs with the same prefab. If tabs A and B
                // both name "P", selecting A also fills B's pair, and selecting B later makes no
                // second copy.
                if (other.Window is null && mTabInfoDic.TryGetValue(other.TabName, out var otherInfo) && otherInfo.PrefabName == tabInfo.PrefabName)
                {
                    other.Window = page;
                }
            }
        }

        if (pair.Window is not { } window)
        {
            return;
        }

        if (Shown is { } shown)
        {
            // Tabs sharing a page must not switch it off; only the button's state changes for
            // them.
            if (!ReferenceEquals(shown.Window, window))
            {
                shown.Window?.SetActive(false);
            }

            SetTabState(shown, TabBtns[mCurOpenIndex], false);
        }

        // Set before the callback and the broadcast, so that listeners reading CurOpen or
        // CurWindow get the new tab.
        mCurOpenIndex = index;
        var button = TabBtns[index];
        SetTabState(pair, button, true);
        if (TabSelEffectObj is not null)
        {
            TabSelEffectObj.Transform.Position = button.Transform.Position;
        }

        window.SetActive(true);
        if (NeedRefreshEvent)
        {
            RefreshEvent?.Invoke(tab);
        }

        Messenger<string>.Broadcast(MessengerKeyDefine.Key_OpenUITab, tab);
    }

    /// <summary>Shows the named tab; a tab that is not displayed closes the shown one.</summary>
    public void SelectTab(string tabClassName)
    {
        var index = mDisplayWindowPairs.FindIndex(p => p.TabName == tabClassName);
        if (index >= 0)
        {
            // The shown tab is not selected again, so its callbacks do not run a second time.
            if (index != mCurOpenIndex)
            {
                SelectTab(index);
            }

            return;
        }

        texBG?.SetActive(false);
        if (Shown is { } shown)
        {
            shown.Window?.SetActive(false);
            SetTabState(shown, TabBtns[mCurOpenIndex], false);
        }

        // An empty name in the broadcast that follows tells listeners that no tab is open.
        mCurOpenIndex = -1;
        Messenger<string>.Broadcast(MessengerKeyDefine.Key_OpenUITab, string.Empty);
    }

    public virtual void SetTabState(TabWindowPair pair, UIGeneralItem button, bool selected)
    {
        ArgumentNullException.ThrowIfNull(pair);
        ArgumentNullException.ThrowIfNull(button);
        if (button.ExtSpr is { } highlight)
        {
            highlight.Enabled = selected;
            highlight.GameObject.SetActive(selected);
        }

        if (!mTabInfoDic.TryGetValue(pair.TabName, out var tab))
        {
            return;
        }

        if (button.Description is { } caption)
        {
            caption.Text = tab.TabDisplayName;
        }

        if (tab.Icon.Length > 0 && button.Icon is { } icon)
        {
            var sprites = tab.Icon.Split(';');
            // The first sprite is for the selected state, the second for the unselected: "a;b"
            // gives "a" when selected and "b" otherwise. A single name serves both.
            var sprite = selected || sprites.Length == 1 ? sprites[0] : sprites[1];
            DynamicAtlasMgr.Instance.SetUISprite(icon, "icon2/" + sprite.ToLowerInvariant());
            // The icon of a tab whose system is not opened is tinted black, which marks a tab
            // listed only for its lock button.
            icon.Color = OpenSystemManager.Instance.IsOpened(tab.ClassName) ? Color.White : Color.Black;
        }
    }

    /// <summary>The tab's red dot from the tips kept on this window's description, which holds its tabs' tips too.</summary>
    public virtual void SetTabTipsState(UIGeneralItem button, string className)
    {
        ArgumentNullException.ThrowIfNull(button);
        var state = mUIInfo?.DetailInfo.GetTipState(className) ?? eRedTipsState.None;
        button.ExtObj?.SetActive(state != eRedTipsState.None);
    }

    /// <summary>Narrows the displayed tabs to these, in this order; before any tab is shown it waits for the next build.</summary>
    public void SetCustomTabs(string[] tabs)
    {
        ArgumentNullException.ThrowIfNull(tabs);
        mCustomTabs = tabs;
        // With no tab shown, or with an empty list, the names are only stored; Init reads them
        // when it collects the tabs.
        if (Shown is not { } shown || tabs.Length == 0 || mUIInfo is not { } info)
        {
            return;
        }

        var displayed = new List<TabWindowPair>();
        foreach (var name in tabs)
        {
            // Unlike in Init, ShowLockBtn is not considered here: a tab must pass
            // CanDisplayWindow.
            if (WindowInfos.Find(p => p.TabName == name) is { } pair && CanDisplayWindow(name))
            {
                displayed.Add(pair);
            }
        }

        // If none of the names can be displayed, the current tabs stay in place.
        if (displayed.Count == 0)
        {
            return;
        }

        if (displayed.Contains(shown))
        {
            // InitBtns selects by entrance, so this keeps the shown tab selected at its new
            // position. The empty entrance in the other branch falls back to the default or first
            // tab.
            info.Entrance = shown.TabName;
        }
        else
        {
            info.Entrance = string.Empty;
            shown.Window?.SetActive(false);
        }

        // The old index must be dropped before the list is replaced; otherwise Shown would name
        // whichever pair now stands at that position, and SelectTab would hide the wrong page.
        mCurOpenIndex = -1;
        mDisplayWindowPairs = displayed;
        InitBtns();
    }

    // A window destroyed without its close (the scene torn down) must not leave its tip listener behind.
    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        // The flag lets both DeInit and OnDestroy call this, while the listener is removed once.
        if (_listening)
        {
            _listening = false;
            Messenger<string, int>.RemoveListener(MessengerKeyDefine.Key_SystemTabTips, OnSystemTabTips);
        }
    }

    private void InitBaseInfo(UIInfo info)
    {
        // A repeated Init must not add the listener again, or one tip would be handled twice.
        if (!_listening)
        {
            _listening = true;
            Messenger<string, int>.AddListener(MessengerKeyDefine.Key_SystemTabTips, OnSystemTabTips);
        }

        foreach (var button in TabBtns)
        {
            UIHelper.AddBtnClickEvent(button.GameObject, this, nameof(OnClickEvent), button.GameObject);
        }

        // Must be set before InitBtns and SelectTab run, as both return without a record.
        mUIInfo = info;
        if (CloseBtn is not null)
        {
            UIHelper.AddBtnClickEvent(CloseBtn, this, nameof(Close), []);
        }

        var effect = info.DetailInfo.TabSelectedEffect;
        if (TabSelEffectObj is not null && effect.Length > 0)
        {
            // The asset name is the part after the last slash: "effect/ui/glow" gives "glow".
            // Without a slash LastIndexOf returns -1, so the slice starts at 0 and takes the whole
            // string.
            mTabSelAssetRequest = AssetManager.Instance?.LoadAsset(effect, effect[(effect.LastIndexOf('/') + 1)..], OnTabSelEffectLoaded, AssetBundleLoadQueue.Normal);
        }
    }

    private void OnTabSelEffectLoaded(AssetRequest request)
    {
        // An answer to a request that was released or replaced is ignored, as is an asset that is
        // not a template.
        if (!ReferenceEquals(request, mTabSelAssetRequest) || TabSelEffectObj is null || request.Asset is not { Kind: AssetKind.Template } asset ||
            GameObjectPool.Instance is not { } pool)
        {
            return;
        }

        try
        {
            var effect = pool.Templates.Parse($"{asset.BundleName}:{asset.Name}", asset.Bytes).Instantiate(TabSelEffectObj.World, TabSelEffectObj.Transform);
            effect.Transform.LocalPosition = Vector3.Zero;
            effect.Transform.LocalRotation = Quaternion.Identity;
            effect.Transform.LocalScale = Vector3.One;
        }
        catch (TemplateException e)
        {
            // A broken template costs only the effect; the error is logged and the tabs go on
            // working.
            Log.Error("the selected-tab effect {0} cannot be built: {1}", request.AssetName, e.Message);
        }
    }

    // Red dots follow "Key_SystemTabTips": only an ordinary tip shows one; an advert tip hides it.
    private void OnSystemTabTips(string className, int tipType)
    {
        var index = mDisplayWindowPairs.FindIndex(p => p.TabName == className);
        // Tips for tabs that are not displayed give -1 and are dropped.
        if (index >= 0 && index < TabBtns.Count)
        {
            TabBtns[index].ExtObj?.SetActive(tipType == (int)eRedTipsState.Normal);
        }
    }
}
