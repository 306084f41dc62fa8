/*
 * Start builds the strip from the window record of BelongSystem, which must therefore be set
 * beforehand, and enters the items in a dictionary by tab class name. A click arrives in
 * OnClickEvent, whose object name is that key, and goes on to SelectTab. SelectTab moves the
 * selection mark, then shows the item's page or requests its bundle. The requests stay on the
 * items until OnDestroy releases them.
 */
using Client.Resources;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// A stand-alone tab strip of another window's tabs (<see cref="BelongSystem"/>), whose pages come from bundles of
/// their own: one item per tab, one selected at a time.
/// </summary>
public class TabSwitcher : Behaviour
{
    private readonly Dictionary<string, TabSwitcherItem> _tabDic = new(StringComparer.Ordinal);

    public string BelongSystem = string.Empty;

    public UIGrid? gridTab;

    public TabSwitcherItem? Template;

    public IReadOnlyDictionary<string, TabSwitcherItem> TabDic => _tabDic;

    public TabSwitcherItem? CurSelect { get; private set; }

    /// <summary>A tab item's button reports its own object, named after its tab.</summary>
    public void OnClickEvent(GameObject clickObj)
    {
        ArgumentNullException.ThrowIfNull(clickObj);
        SelectTab(clickObj.Name);
    }

    public void SelectTab(string name)
    {
        // A destroyed item can still be in the dictionary, so being found is not enough.
        if (!_tabDic.TryGetValue(name, out var item) || !EngineObject.IsAlive(item))
        {
            Log.Error("SelectTab Not Find:" + name);
            return;
        }

        if (CurSelect is { } current)
        {
            if (ReferenceEquals(current, item))
            {
                return;
            }

            current.Select?.SetActive(false);
            current.UITab?.SetActive(false);
        }

        CurSelect = item;
        item.Select?.SetActive(true);
        if (item.UITab is { } page)
        {
            page.SetActive(true);
            return;
        }

        // A request already held means the bundle was asked for on an earlier selection, so it is
        // not loaded twice.
        if (item.request is not null || item.info is not { } tab)
        {
            return;
        }

        // Only the bundle path is lower-cased; the asset name keeps its case. BelongSystem "Bag"
        // with prefab "BagTab" gives bundle "ui/bag/bagtab" and asset "BagTab".
        var bundle = ("ui/" + BelongSystem + "/" + tab.PrefabName).ToLowerInvariant();
        item.request = AssetManager.Instance?.LoadAsset(bundle, tab.PrefabName, null, AssetBundleLoadQueue.Normal);
    }

    protected override void Start()
    {
        var record = UIManager.Instance.GetUIInfo(BelongSystem)
            ?? throw new InvalidOperationException($"the tab strip '{Transform.GetPath()}' shows the tabs of {BelongSystem}, which has no window record");
        if (Template is null || gridTab is null)
        {
            return;
        }

        var tabs = record.DetailInfo.mTabInfos;
        var items = UIHelper.InitItem(gridTab.Transform, Template, tabs.Count);
        for (var i = 0; i < items.Length; i++)
        {
            var (item, tab) = (items[i], tabs[i]);
            item.info = tab;
            _tabDic[tab.ClassName] = item;
            item.lbName?.Text = tab.TabDisplayName;
            // The object name must equal the dictionary key, because OnClickEvent passes nothing
            // else to SelectTab.
            item.GameObject.Name = tab.ClassName;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var item in _tabDic.Values)
        {
            item.request?.Release();
            item.request = null;
        }
    }
}
