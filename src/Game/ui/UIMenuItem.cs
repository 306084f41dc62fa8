using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// One entry of a tree menu: a leaf, or a branch whose grid of sub-entries opens and closes with a scale tween. An
/// interrupted tween goes on from the height it reached, at the same speed.
/// </summary>
public sealed class UIMenuItem : Behaviour
{
    private const float ClosedBelow = 0.1f;

    // Working state of one entry; a copy of an entry builds its own.
    [NonSerialized]
    private readonly List<UIMenuItem> _curMenuItems = [];

    [NonSerialized]
    private TweenScale? _subMenuTweener;

    [NonSerialized]
    private float _tweenerDuration;

    [NonSerialized]
    private bool _initialised;

    public UILabel? DescribeLabel { get; set; }

    public UIButton? MenuBtn { get; set; }

    public string BtnSelSpriteName { get; set; } = string.Empty;

    public string BtnUnSelSpriteName { get; set; } = string.Empty;

    public UIGrid? SubMenuGrid { get; set; }

    public UIMenuItem? SubMenuItem { get; set; }

    [field: NonSerialized]
    public int MenuItemIndex { get; private set; }

    [field: NonSerialized]
    public MenuData? CurMenuData { get; private set; }

    [field: NonSerialized]
    public UIMenuItem? ParentMenuItem { get; private set; }

    [field: NonSerialized]
    public bool IsSelect { get; private set; }

    public bool HasSubMenu => CurMenuData?.SubMenuData is { Length: > 0 };

    /// <summary>The sub-entries in data order, once the branch has been opened.</summary>
    public IReadOnlyList<UIMenuItem> SubMenuItems => _curMenuItems;

    public void SetMenuData(int index, MenuData data, UIMenuItem? parent)
    {
        (MenuItemIndex, CurMenuData, ParentMenuItem) = (index, data, parent);
        if (DescribeLabel is not null)
        {
            DescribeLabel.Text = data.DisplayString;
        }

        Select(false);
    }

    /// <summary>Marks the entry; a selected leaf shows the selected sprite, a selected branch opens.</summary>
    public void Select(bool select)
    {
        IsSelect = select;
        if (MenuBtn is not null)
        {
            MenuBtn.NormalSprite = select && !HasSubMenu ? BtnSelSpriteName : BtnUnSelSpriteName;
        }

        ShowSubMenu(select && HasSubMenu);
    }

    /// <summary>Selects this entry and walks down the path (consuming it) as far as it leads; the entry where it stopped.</summary>
    public UIMenuItem SelectMenuItem(LinkedList<int> path)
    {
        Select(true);
        if (path.First is not { } first)
        {
            return this;
        }

        path.RemoveFirst();
        var index = first.Value;
        return index >= 0 && index < _curMenuItems.Count ? _curMenuItems[index].SelectMenuItem(path) : this;
    }

    public void ShowSubMenu(bool show)
    {
        if (show)
        {
            Open();
        }
        else if (!_initialised)
        {
            if (SubMenuGrid is not null)
            {
                SubMenuGrid.Transform.LocalScale = new Vector3(1f, 0f, 1f);
                SubMenuGrid.GameObject.SetActive(false);
            }
        }
        else if (_subMenuTweener is not null)
        {
            var height = _subMenuTweener.Transform.LocalScale.Y;
            Play(_subMenuTweener, height, 0f, height * _tweenerDuration);
        }
    }

    /// <summary>The sub-menu tween's finished delegate: a grid that closed goes inactive.</summary>
    public void OnTweenOver()
    {
        if (SubMenuGrid is not null && SubMenuGrid.Transform.LocalScale.Y < ClosedBelow)
        {
            SubMenuGrid.GameObject.SetActive(false);
        }
    }

    private void Open()
    {
        Init();
        if (!HasSubMenu || SubMenuGrid is null)
        {
            return;
        }

        SubMenuGrid.GameObject.SetActive(true);
        if (_subMenuTweener is not null)
        {
            var height = _subMenuTweener.Transform.LocalScale.Y;
            Play(_subMenuTweener, height, 1f, (1f - height) * _tweenerDuration);
        }
    }

    // The sub-entries are built once, from the data the entry holds when it first opens.
    private void Init()
    {
        if (_initialised)
        {
            return;
        }

        _initialised = true;
        if (SubMenuGrid is null)
        {
            return;
        }

        _curMenuItems.Clear();
        var subData = CurMenuData?.SubMenuData ?? [];
        if (subData.Length > 0 && SubMenuItem is null)
        {
            throw new InvalidOperationException($"menu entry '{Transform.GetPath()}' has sub-entries but no sub-entry template");
        }

        UIHelper.InitItem(SubMenuGrid.Transform, SubMenuItem!, subData.Length, (item, k) =>
        {
            item.SetMenuData(k, subData[k], this);
            _curMenuItems.Add(item);
        });
        SubMenuGrid.Reposition();
        _subMenuTweener = SubMenuGrid.GameObject.GetComponent<TweenScale>();
        if (_subMenuTweener is not null)
        {
            _tweenerDuration = _subMenuTweener.Duration;
            UIHelper.AddTweenerFinishEvent(_subMenuTweener, this, nameof(OnTweenOver), []);
        }
    }

    private static void Play(TweenScale tweener, float fromHeight, float toHeight, float duration)
    {
        (tweener.From, tweener.To, tweener.Duration) = (new Vector3(1f, fromHeight, 1f), new Vector3(1f, toHeight, 1f), duration);
        tweener.ResetToBeginning();
        tweener.PlayForward();
    }
}
