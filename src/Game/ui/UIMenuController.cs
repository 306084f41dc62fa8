using System.Collections;
using Client.Core.Messenger;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// A window's tree menu: builds its entries from <see cref="MenuData"/>, opens and closes branches on click, and
/// broadcasts the index path of the leaf the player picks under the event key the scripts chose.
/// </summary>
public sealed class UIMenuController : Behaviour
{
    private const float ScrollStrength = 13f;

    [NonSerialized]
    private bool _initialised;

    [NonSerialized]
    private MenuData[] _curMenuDatas = [];

    [NonSerialized]
    private readonly List<UIMenuItem> _curMenuItems = [];

    [NonSerialized]
    private UIMenuItem? _selMenuItem;

    [NonSerialized]
    private string _msgCallBack = string.Empty;

    [NonSerialized]
    private readonly LinkedList<int> _clickMenuItemPath = new();

    public UIPanel? MenuPanel { get; set; }

    public UITable? MenuTable { get; set; }

    public UIMenuItem? MenuItem { get; set; }

    /// <summary>The top-level entries in data order.</summary>
    public IReadOnlyList<UIMenuItem> MenuItems => _curMenuItems;

    /// <summary>The selected leaf, if any.</summary>
    public UIMenuItem? SelectedItem => _selMenuItem;

    public void SetMenuData(string messengerKey, MenuData[] menuDatas)
    {
        var table = MenuTable ?? throw new InvalidOperationException($"the menu '{Transform.GetPath()}' has no table to fill");
        var template = MenuItem ?? throw new InvalidOperationException($"the menu '{Transform.GetPath()}' has no entry template");
        Init();
        (_msgCallBack, _curMenuDatas) = (messengerKey, menuDatas);
        _curMenuItems.Clear();
        UIHelper.InitItem(table.Transform, template, menuDatas.Length, (item, k) =>
        {
            item.SetMenuData(k, menuDatas[k], null);
            _curMenuItems.Add(item);
        });
        table.Reposition();
    }

    /// <summary>Selects along the path (top-level index first) as a click at its end would, then scrolls the selection into view.</summary>
    public void SelectMenuItem(int[] path)
    {
        if (path.Length == 0)
        {
            throw new ArgumentException("a menu path names at least the top-level entry", nameof(path));
        }

        _clickMenuItemPath.Clear();
        foreach (var index in path.AsSpan(1))
        {
            _clickMenuItemPath.AddLast(index);
        }

        if (path[0] >= 0 && path[0] < _curMenuItems.Count)
        {
            OnSelectMenuItem(_curMenuItems[path[0]].SelectMenuItem(_clickMenuItemPath));
        }

        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(DragToView());
        }
    }

    /// <summary>The click of every entry: a branch opens or closes, a leaf becomes the selection and its path is broadcast.</summary>
    public void OnSelectMenuItem(UIMenuItem item)
    {
        if (ReferenceEquals(item, _selMenuItem))
        {
            return;
        }

        if (item.HasSubMenu)
        {
            item.Select(!item.IsSelect);
            return;
        }

        _selMenuItem?.Select(false);
        _clickMenuItemPath.Clear();
        _selMenuItem = item;
        item.Select(true);
        for (var entry = item; entry is not null; entry = entry.ParentMenuItem)
        {
            _clickMenuItemPath.AddFirst(entry.MenuItemIndex);
        }

        var selected = _clickMenuItemPath.ToArray();
        if (!string.IsNullOrEmpty(_msgCallBack))
        {
            Messenger<int[]>.Broadcast(_msgCallBack, selected);
        }
    }

    // Each template's click reports the entry itself; a copy's binding points at the copy.
    private void Init()
    {
        if (_initialised)
        {
            return;
        }

        _initialised = true;
        var seen = new HashSet<UIMenuItem>();
        for (var template = MenuItem; template is not null && seen.Add(template); template = template.SubMenuItem)
        {
            if (template.MenuBtn is { } button)
            {
                UIHelper.AddBtnClickEvent(button, this, nameof(OnSelectMenuItem), [template]);
            }
        }
    }

    // The table lays out in a later frame and then switches itself off; the spring follows it until then.
    private IEnumerator DragToView()
    {
        while (MenuTable is { Enabled: true })
        {
            SpringToSelection();
            yield return null;
        }

        SpringToSelection();
    }

    private void SpringToSelection()
    {
        if (_selMenuItem is not null && MenuPanel is not null)
        {
            UIHelper.DragTargetToPanel(MenuPanel, _selMenuItem.Transform, ScrollStrength);
        }
    }
}
