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
    private readonly List<UIMenuItem> mCurMenuItems = [];

    [NonSerialized]
    private TweenScale? mSubMenuTweener;

    [NonSerialized]
    private float mTweenerDuration;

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
    public IReadOnlyList<UIMenuItem> SubMenuItems => mCurMenuItems;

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
        return index >= 0 && index < mCurMenuItems.Count ? mCurMenuItems[index].SelectMenuItem(path) : this;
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
        else if (mSubMenuTweener is not null)
        {
            var height = mSubMenuTweener.Transform.LocalScale.Y;
            Play(mSubMenuTweener, height, 0f, height * mTweenerDuration);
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
        if (mSubMenuTweener is not null)
        {
            var height = mSubMenuTweener.Transform.LocalScale.Y;
            Play(mSubMenuTweener, height, 1f, (1f - height) * mTweenerDuration);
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

        mCurMenuItems.Clear();
        var subData = CurMenuData?.SubMenuData ?? [];
        if (subData.Length > 0 && SubMenuItem is null)
        {
            throw new InvalidOperationException($"menu entry '{Transform.GetPath()}' has sub-entries but no sub-entry template");
        }

        UIHelper.InitItem(SubMenuGrid.Transform, SubMenuItem!, subData.Length, (item, k) =>
        {
            item.SetMenuData(k, subData[k], this);
            mCurMenuItems.Add(item);
        });
        SubMenuGrid.Reposition();
        mSubMenuTweener = SubMenuGrid.GameObject.GetComponent<TweenScale>();
        if (mSubMenuTweener is not null)
        {
            mTweenerDuration = mSubMenuTweener.Duration;
            UIHelper.AddTweenerFinishEvent(mSubMenuTweener, this, nameof(OnTweenOver), []);
        }
    }

    private static void Play(TweenScale tweener, float fromHeight, float toHeight, float duration)
    {
        (tweener.From, tweener.To, tweener.Duration) = (new Vector3(1f, fromHeight, 1f), new Vector3(1f, toHeight, 1f), duration);
        tweener.ResetToBeginning();
        tweener.PlayForward();
    }
}
