/*
 * Draws one item as an icon and handles its click. The Init methods clear the old item, shift the
 * widget depths, set the icon sprite, store an item or a configuration, and then call
 * PropItemDisplayFunc, which by default is ShowPropItem. That routine switches each part on or off
 * from the flags and from ItemConfig, so the data must be stored before it runs. Release brings
 * the icon back to an inactive state for UIPropItemMgr, and the glow is borrowed from and returned
 * to UIPropBgEffectMgr.
 */
using System.Globalization;
using Client.Core.Table;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Player;

/// <summary>
/// One item icon widget: an icon on a quality frame with the parts a set of display flags asks for (name, count,
/// marks, a glow from orange up), lent by <see cref="UIPropItemMgr"/>. Any part may be missing from a template and is
/// then skipped. A click opens the item tip unless a receiver took the click over.
/// </summary>
public class UIPropItem : Behaviour, IUIClickHandler
{
    private const string QualityFrameFormat = "frame_qua_";
    private const string RealmBackground = "js_bg";
    private const string PetEquipClass = "PetEquip";
    /// <summary>
    /// Index into the configuration's aryExtParam; a value above 0 there turns the piece sign on.
    /// </summary>
    private const int PieceSignParam = 19;
    /// <summary>
    /// Index into aryExtParam, read for the class "PetEquip" alone; a value above 0 is written as
    /// the stage.
    /// </summary>
    private const int PetStageParam = 2;
    private const int GlowDepthAbove = 5;

    public UISprite? QltBg;
    public UISprite? Icon;
    public UILabel? PropNameLabel;
    public UILabel? NumLabel;
    public UILabel? RightTopLabel;
    public UILabel? RightBottomLabel;
    public UISprite? QltGradeSpr;
    public UISprite? EquipPartSpr;
    public UISprite? LeftTopSpr;
    public UILabel? LeftTopLabel;
    public UISprite? LeftBottomSpr;
    public UISprite? CenterSpr;
    public UISprite? RightTopSpr;
    public UISprite? RightBottomSpr;
    public GameObject? EquipedObj;
    public UISprite? EquipEnhanceSpr;
    public UILabel? EquipEnhanceLabel;
    public UILabel? SuiteNameLabel;
    public UISprite? SuiteSprBg;
    public UISprite? EquipFrameSpr;
    public GameObject? EquipFrameEffect;
    public UISprite? TreasureSignSpr;
    public UISprite? PieceSignSpr;

    public bool UseLightColor;
    public bool ShowPieceSign = true;

    /// <summary>
    /// ShowPropItem runs each entry on every display, also with false, so a part left over from the
    /// last item is hidden when its flag is missing. A flag without an entry here changes nothing
    /// in the default routine.
    /// </summary>
    private static readonly (ePropShowItem Flag, Action<UIPropItem, bool> Draw)[] _displayFuncDic =
    [
        (ePropShowItem.ShowName, static (w, on) => w.SetPropName(on)),
        (ePropShowItem.ShowNum, static (w, on) => w.SetPropNum(on)),
        (ePropShowItem.ShowBetterEquipent, static (w, on) => w.SetPropRightTopSpr(on)),
        (ePropShowItem.ShowUpgradeArrow, static (w, on) => Show(w.RightBottomSpr, on)),
        (ePropShowItem.ShowEquipLevel, static (w, on) => w.SetPropRightBottomLabel(on)),
        (ePropShowItem.ShowEquiped, static (w, on) => w.EquipedObj?.SetActive(on)),
        (ePropShowItem.ShowSuite, static (w, on) => w.SetPropSuite(on)),
    ];

    // Frames 1 to 8 are drawn on every reset; their names are made once.
    private static readonly string[] _frameNames =
        [.. Enumerable.Range(0, 9).Select(i => QualityFrameFormat + i.ToString(CultureInfo.InvariantCulture))];

    private UIButton? _mButton;
    /// <summary>
    /// Remembers that the lookup was made, so an icon without a button does not search for one
    /// again at each access.
    /// </summary>
    private bool _buttonLooked;
    /// <summary>
    /// Filled by the first OffsetDepth call and then kept, so a widget added to the icon later is
    /// not shifted with the others.
    /// </summary>
    private List<UIWidget>? _mWidgets;
    /// <summary>
    /// The offset now contained in the widgets' depths, needed to work out the next change and to
    /// undo it.
    /// </summary>
    private int _mDepthOffset;
    private bool _mUseClickDefault = true;
    /// <summary>
    /// When set, it wins over _mItemConfig and _mItemCount, which serve an icon that was given an
    /// item index and a number instead of an item.
    /// </summary>
    private Item? _mItem;
    private BASICPROP_BASEDATA? _mItemConfig;
    private int _mItemCount;

    /// <summary>The display routine (widget, flags); scripts may replace it.</summary>
    public static Action<UIPropItem, uint> PropItemDisplayFunc { get; set; } = ShowPropItem;

    /// <summary>The item classes that show the realm mark besides equipment.</summary>
    public static HashSet<string> ShowRealmNameClassNameTable { get; } =
        new(StringComparer.Ordinal) { "DanyaoExp", "DanyaoAttrib", "DanyaoBreakthrough", "PetEquip" };

    /// <summary>The glow lent by the glow pool for an orange or higher quality, or none.</summary>
    public GameObject? bgEffectObj { get; internal set; }

    public bool UseClickDefault => _mUseClickDefault;

    public int DepthOffset => _mDepthOffset;

    public BASICPROP_BASEDATA? ItemConfig => _mItem?.Config ?? _mItemConfig;

    public int ItemCount => _mItem?.Count ?? _mItemCount;

    /// <summary>The item shown; for a configuration-only widget one is made with the count on first use and kept.</summary>
    public Item? PropItem
    {
        get
        {
            // Reading this property can change the icon: a configuration-only icon gets a real
            // item here, and ItemConfig and ItemCount read from that item from then on. The count
            // is copied first, so an icon made with 7 still reports 7. If CreateItem gives null,
            // nothing is stored and the next read tries again.
            if (_mItem is null && _mItemConfig is not null && Item.CreateItem(_mItemConfig.itemIndex, 0) is { } made)
            {
                made.Count = _mItemCount;
                _mItem = made;
            }

            return _mItem;
        }
    }

    /// <summary>
    /// Reading or writing goes through PropItem, so either can create the item of a
    /// configuration-only icon. Without an item the value is false and a write is dropped.
    /// </summary>
    public bool IsTrack
    {
        get => PropItem?.IsTrack ?? false;
        set
        {
            if (PropItem is { } item)
            {
                item.IsTrack = value;
            }
        }
    }

    public UIButton? Button
    {
        get
        {
            if (!_buttonLooked)
            {
                _mButton = GetComponent<UIButton>();
                _buttonLooked = true;
            }

            return _mButton;
        }
    }

    /// <summary>
    /// An icon without a button reports false and ignores a write.
    /// </summary>
    public bool CanClick
    {
        get => Button?.IsEnabled ?? false;
        set
        {
            if (Button is { } button)
            {
                button.IsEnabled = value;
            }
        }
    }

    /// <summary>
    /// A null item returns before anything is cleared, so the icon goes on showing what it had.
    /// </summary>
    public void InitByItem(Item? item, uint flags, int depth)
    {
        if (item is null)
        {
            return;
        }

        ClearItemData();
        OffsetDepth(depth);
        SetIcon(Icon, item.Config?.szIconImage ?? string.Empty, null);
        // Stored before the display routine runs, because that routine reads the item through
        // ItemConfig, ItemCount and PropItem.
        _mItem = item;
        PropItemDisplayFunc(this, flags);
    }

    /// <summary>
    /// When the id gives no item, InitByItem returns at once and the icon stays unchanged.
    /// </summary>
    public void InitById(uint itemId, uint flags, int depth) => InitByItem(ItemManager.Instance.GetItemByID(itemId), flags, depth);

    public void InitByItemIndex(ItemIndex index, int num, uint flags, int depth)
    {
        ClearItemData();
        _mItemConfig = ItemSetting.Get(index);
        // For an unknown index the old item data is already gone, but depth, sprite and parts have
        // not been touched and the display routine is not run.
        if (_mItemConfig is null)
        {
            Log.Error("没找到道具:" + index);
            return;
        }

        _mItemCount = num;
        OffsetDepth(depth);
        SetIcon(Icon, _mItemConfig.szIconImage, null);
        PropItemDisplayFunc(this, flags);
    }

    public void InitByCommonMaterialData(CommonMaterialData material, uint flags, int depth)
    {
        ArgumentNullException.ThrowIfNull(material);
        InitByItemIndex(material.itemIndex, material.materialNum, flags, depth);
    }

    public void ClearItemData()
    {
        _mItem = null;
        _mItemConfig = null;
        _mItemCount = 0;
    }

    /// <summary>The icon's sprite from a configured name; only a literal "{0}" in it becomes the player's sex.</summary>
    public static void SetIcon(UISprite? sprite, string spriteName, IUIAtlas? atlas)
    {
        // The sex is read before the name is searched, so Player.me is needed even for a name
        // without "{0}". With sex 1, "face_{0}" becomes "face_1".
        var name = (spriteName ?? string.Empty).Replace("{0}", Player.me.Sex.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        DynamicAtlasMgr.Instance.SetUISprite(sprite, name, atlas, false);
    }

    public static void SetIcon(UISprite? sprite, BASICPROP_BASEDATA? config, IUIAtlas? atlas) =>
        SetIcon(sprite, config?.szIconImage ?? string.Empty, atlas);

    public static void SetIconBg(UISprite? sprite, int quality, bool pixelPerfect)
    {
        if (sprite is null)
        {
            return;
        }

        // An atlas already assigned to the sprite is kept; the common one just fills a gap.
        sprite.Atlas ??= UIManager.CommonAtlas;
        sprite.SpriteName = GetItemQltBg(quality);
        if (pixelPerfect)
        {
            sprite.MakePixelPerfect();
        }
    }

    /// <summary>
    /// A null configuration is drawn with the frame of no quality.
    /// </summary>
    public static void SetIconBg(UISprite? sprite, BASICPROP_BASEDATA? config, bool pixelPerfect) =>
        SetIconBg(sprite, config?.mPropQuality ?? (int)PropQuality.Null, pixelPerfect);

    /// <summary>The frame of a quality: "frame_qua_" with quality + 1, and 1 for no quality.</summary>
    public static string GetItemQltBg(int quality)
    {
        // Quality 3 gives "frame_qua_4". The stored names cover frames 1 to 8, so a result outside
        // that range, such as 9 for quality 8, is built on the spot with the same pattern.
        var frame = quality == (int)PropQuality.Null ? 1 : quality + 1;
        return frame >= 1 && frame < _frameNames.Length ? _frameNames[frame] : QualityFrameFormat + frame.ToString(CultureInfo.InvariantCulture);
    }

    public static string GetEquipPartSpr(int detailType) => "equip_detailtype_" + detailType.ToString(CultureInfo.InvariantCulture);

    public static void AddToShowRealmNameClassNameTable(string className) => ShowRealmNameClassNameTable.Add(className);

    /// <summary>Moves every widget of the icon by the change of depth offset; widgets are collected once.</summary>
    public void OffsetDepth(int depth)
    {
        _mWidgets ??= GameObject.GetComponentsInChildren<UIWidget>(includeInactive: true);
        if (depth == _mDepthOffset)
        {
            return;
        }

        // The argument is the total offset wanted, not a step. Going from 0 to 10 adds 10 to each
        // widget, then 15 adds 5 more, and 0 takes the 15 away again, which keeps the order of the
        // widgets among themselves.
        foreach (var widget in _mWidgets)
        {
            widget.Depth += depth - _mDepthOffset;
        }

        _mDepthOffset = depth;
    }

    /// <summary>Borrows a glow for orange and higher qualities, its animation named after the quality; gives it back below.</summary>
    public void SetItemBgEffect(int quality)
    {
        if (quality < (int)PropQuality.Orange)
        {
            ReleaseBgEffect();
            return;
        }

        if (UIPropBgEffectMgr.Instance is not { } effects || QltBg is null)
        {
            return;
        }

        // A glow the icon already holds is used again, so a change from one high quality to
        // another alters just its depth and animation prefix. The name and layer come from the
        // icon itself.
        bgEffectObj ??= effects.GetBgEffectItem(this, QltBg.Transform, 0, 0, 0, "be_" + GameObject.Name, LayerNameOf(GameObject));
        if (bgEffectObj is null)
        {
            return;
        }

        if (bgEffectObj.GetComponent<UISprite>() is { } sprite)
        {
            // Taken from the frame's present depth, so the offset must be applied first, as the
            // Init methods do. A frame at depth 12 puts the glow at 17.
            sprite.Depth = QltBg.Depth + GlowDepthAbove;
        }

        if (bgEffectObj.GetComponent<UISpriteAnimation>() is { } animation)
        {
            // PropQuality.Orange gives the prefix "orange_", which selects the animation's
            // sprites.
            animation.NamePrefix = ((PropQuality)quality).ToString().ToLowerInvariant() + "_";
        }
    }

    public void FastSetClickEvent(Component? receiver, string? methodName, GameObject? dragObject)
    {
        if (Button is { } button)
        {
            // Without a receiver or a method name the handlers already on the button stay; they
            // are cleared just when a new one takes their place. The handler gets this icon's game
            // object as its argument.
            if (receiver is not null && !string.IsNullOrEmpty(methodName))
            {
                button.OnClick.Clear();
                UIHelper.AddBtnClickEvent(button, receiver, methodName, [GameObject]);
            }

            SetDragTarget(dragObject);
            button.IsEnabled = true;
        }

        // Set even when there is no button or receiver, so OnClick opens no tip until
        // FastSetClickDefault is called.
        _mUseClickDefault = false;
    }

    public void FastSetClickDefault(GameObject? dragObject)
    {
        _mUseClickDefault = true;
        if (Button is { } button)
        {
            button.OnClick.Clear();
            SetDragTarget(dragObject);
            button.IsEnabled = true;
        }
    }

    /// <summary>The widget kit's click: the item tip, unless a receiver took the click over; the tip sees this icon's button as the current one.</summary>
    public void OnClick()
    {
        if (!_mUseClickDefault)
        {
            return;
        }

        UIButton.Current = Button;
        try
        {
            ShowTip();
        }
        finally
        {
            // Cleared even when ShowTip throws, so the icon's button does not remain the current
            // one after the click.
            UIButton.Current = null;
        }
    }

    public void ShowTip()
    {
        // PropItem creates the item of a configuration-only icon when needed, so such an icon has
        // a tip too. With neither item nor configuration nothing opens.
        if (PropItem is { } item)
        {
            UIManager.ShowTipsByItem(item, IsTrack, WindowOf(Transform));
        }
    }

    /// <summary>Back to the state of a free widget: no click receivers, no item, no marks, no glow, depth undone, inactive.</summary>
    public void Release()
    {
        if (Button is { } button)
        {
            button.OnClick.Clear();
            SetDragTarget(null);
            button.IsEnabled = true;
            // A scale tween belongs to the borrower that added it, so it is destroyed before the
            // icon can be lent again.
            if (GetComponent<TweenScale>() is { } scale)
            {
                Destroy(scale);
            }
        }

        ResetUI();
        if (_mDepthOffset > 0)
        {
            OffsetDepth(0);
        }

        GameObject.SetActive(false);
    }

    public void ResetUI()
    {
        if (Icon?.Atlas is { } atlas)
        {
            if (atlas.IsDynamicAtlas)
            {
                // The dynamic atlas is told by sprite name which picture is given up, so this has
                // to happen while Icon still has its atlas and name.
                DynamicAtlasMgr.Instance.DelUISprite(Icon, Icon.SpriteName);
            }

            Icon.Atlas = null;
        }

        Show(LeftBottomSpr, false);
        ClearItemData();
        UseLightColor = false;
        // With the data cleared and no flags, the default routine turns the table's parts, the
        // realm mark and the piece sign off and draws the frame of no quality.
        PropItemDisplayFunc(this, 0);
        // The default routine has already returned the glow by now and this call then finds
        // nothing; it matters when PropItemDisplayFunc has been replaced.
        ReleaseBgEffect();
    }

    /// <summary>
    /// Does nothing when no icon pool exists, since the pool's FixedUpdate is what calls the hook.
    /// </summary>
    public void SetStepHook(bool on)
    {
        if (UIPropItemMgr.Instance is not { } pool)
        {
            return;
        }

        if (on)
        {
            pool.AddStepHook(this);
        }
        else
        {
            pool.RemoveStepHook(this);
        }
    }

    /// <summary>The per-step hook of registered widgets; an icon has nothing to do each step.</summary>
    public virtual void OnStepHook()
    {
    }

    /// <summary>The default display routine: the element table in order, then the realm mark, piece sign, frame and glow.</summary>
    public static void ShowPropItem(UIPropItem widget, uint flags)
    {
        ArgumentNullException.ThrowIfNull(widget);
        foreach (var (flag, draw) in _displayFuncDic)
        {
            draw(widget, (flags & (uint)flag) != 0);
        }

        var config = widget.ItemConfig;
        widget.SetPropEquipLeftTop(config is not null && (config.IsEquipment() || ShowRealmNameClassNameTable.Contains(config.szClass)));
        // Index 19 is read just when ShowPieceSign is true and a configuration exists; aryExtParam
        // must then be long enough.
        widget.SetPieceSign(widget.ShowPieceSign && config is not null && config.aryExtParam[PieceSignParam] > 0);
        if (config is not null)
        {
            SetIconBg(widget.QltBg, config.mPropQuality, true);
            // The frame must be enabled and active in the hierarchy. An icon filled while a parent
            // is inactive borrows no glow here and needs another display call once it is visible.
            if (widget.QltBg is { Enabled: true } frame && frame.GameObject.ActiveInHierarchy)
            {
                widget.SetItemBgEffect(config.mPropQuality);
            }
        }
        else
        {
            SetIconBg(widget.QltBg, (int)PropQuality.Null, true);
            widget.ReleaseBgEffect();
            Show(widget.QltGradeSpr, false);
        }
    }

    protected override void OnDestroy()
    {
        // Leaves the pool's step list first, so FixedUpdate does not go on calling a destroyed
        // icon; the glow, which hangs under this icon's frame, is then offered back to its
        // manager.
        UIPropItemMgr.Instance?.RemoveStepHook(this);
        ReleaseBgEffect();
        Button?.OnClick.Clear();
        ClearItemData();
    }

    private void SetPropName(bool shown)
    {
        if (PropNameLabel is null)
        {
            return;
        }

        var config = ItemConfig;
        if (!shown || config is null)
        {
            Show(PropNameLabel, false);
            return;
        }

        var item = PropItem;
        string text;
        // An item with its own suite uses its ItemName, or the configured name if that is null.
        // Otherwise the configured name is used, and a configured suite adds "·" and the suite's
        // name to it.
        if (item is null || item.SuiteId <= 0)
        {
            text = config.szName;
            if (config.nSuiteId > 0 && item is not null)
            {
                text += "·" + item.GetSuiteIconName(config.nSuiteId);
            }
        }
        else
        {
            text = item.ItemName ?? config.szName;
        }

        PropNameLabel.Text = ItemManager.GetColorStr(text, config.mPropQuality, UseLightColor);
        Show(PropNameLabel, true);
    }

    private void SetPropNum(bool shown)
    {
        if (NumLabel is null)
        {
            return;
        }

        if (!shown)
        {
            Show(NumLabel, false);
            return;
        }

        var count = ItemCount;
        NumLabel.Text = UIHelper.NormalizeCount(count, 5);
        // Equipment shows its number from 2 upward, so a single piece has none. Other items show
        // it at any count, including 0 and 1.
        Show(NumLabel, ItemConfig?.IsEquipment() != true || count > 1);
    }

    private void SetPropRightTopSpr(bool shown)
    {
        if (RightTopSpr is null)
        {
            return;
        }

        RightTopSpr.MakePixelPerfect();
        Show(RightTopSpr, shown);
    }

    private void SetPropRightBottomLabel(bool shown)
    {
        if (RightBottomLabel is null)
        {
            return;
        }

        // Reads _mItem and not PropItem, so no item is created just to find a level; a
        // configuration-only icon counts as level 0 and shows no label.
        var refine = _mItem?.RefineLevel ?? 0;
        if (shown && ItemConfig?.IsEquipment() == true && refine > 0)
        {
            RightBottomLabel.Text = StringsMgr.GetString("PropRefineLevel")
                .Replace("{0}", refine.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            Show(RightBottomLabel, true);
            return;
        }

        Show(RightBottomLabel, false);
    }

    private void SetPropSuite(bool shown)
    {
        var config = ItemConfig;
        var itemSuite = _mItem?.SuiteId ?? 0;
        var configSuite = config?.nSuiteId ?? 0;
        // Hidden when neither the item nor its configuration has a suite id above 0.
        if (!shown || (itemSuite <= 0 && configSuite <= 0))
        {
            Show(SuiteSprBg, false);
            Show(SuiteNameLabel, false);
            return;
        }

        if (SuiteSprBg is not null && PropItem is { } item)
        {
            // The item's own suite goes before the configured one: with 0 on the item and 4 in the
            // configuration, the index of suite 4 is asked for.
            var resIndex = item.GetSuiteResIndex(itemSuite > 0 ? itemSuite : configSuite);
            SuiteSprBg.SpriteName = "icon_wx_" + resIndex.ToString(CultureInfo.InvariantCulture);
            SuiteSprBg.MakePixelPerfect();
            Show(SuiteSprBg, true);
        }

        if (SuiteNameLabel is not null)
        {
            SuiteNameLabel.Text = string.Empty;
            Show(SuiteNameLabel, true);
        }
    }

    private void SetPropEquipLeftTop(bool shown)
    {
        if (LeftTopLabel is null)
        {
            return;
        }

        if (!shown || ItemConfig is not { } config)
        {
            Show(LeftTopSpr, false);
            Show(LeftTopLabel, false);
            return;
        }

        if (LeftTopSpr is not null)
        {
            LeftTopSpr.Atlas = UIManager.CommonAtlas;
            LeftTopSpr.SpriteName = RealmBackground;
            LeftTopSpr.MakePixelPerfect();
            Show(LeftTopSpr, true);
        }

        Show(LeftTopLabel, true);
        if (string.Equals(config.szClass, PetEquipClass, StringComparison.Ordinal))
        {
            // A stage of 3 is written as "3阶"; at 0 or below the label is hidden again after being
            // shown above.
            var stage = config.aryExtParam[PetStageParam];
            if (stage > 0)
            {
                LeftTopLabel.Text = stage.ToString(CultureInfo.InvariantCulture) + "阶";
            }
            else
            {
                Show(LeftTopLabel, false);
            }

            return;
        }

        // The item's level is raised by one for the lookup, so nLevel 4 asks for realm name 5. The
        // text is empty when no item can be made.
        LeftTopLabel.Text = PropItem is { } item ? item.GetRealmName(item.Index.nLevel + 1) : string.Empty;
    }

    private void SetPieceSign(bool shown)
    {
        if (PieceSignSpr is null)
        {
            return;
        }

        if (shown && ItemConfig is { } config)
        {
            // The quality number ends the sprite name, so quality 3 loads
            // "icon1/treasure/icon_suipian3".
            DynamicAtlasMgr.Instance.SetUISprite(PieceSignSpr, "icon1/treasure/icon_suipian" + config.mPropQuality.ToString(CultureInfo.InvariantCulture));
            Show(PieceSignSpr, true);
            return;
        }

        Show(PieceSignSpr, false);
    }

    internal void ReleaseBgEffect()
    {
        // When the glow manager is missing, inactive or disabled, the icon keeps its glow in
        // bgEffectObj.
        if (UIPropBgEffectMgr.Instance is { IsActiveAndEnabled: true } effects)
        {
            effects.ReleaseAll(this);
        }
    }

    /// <summary>Drags on the icon move the drag object's scroll view; without one, the scroll view above the icon.</summary>
    private void SetDragTarget(GameObject? dragObject)
    {
        var scrollView = dragObject?.GetComponent<UIScrollView>();
        var drag = GetComponent<UIDragScrollView>();
        // The drag component is added just when there is a scroll view to give it. One that exists
        // already is always set, and gets null when dragObject is null or has no scroll view.
        if (drag is null && scrollView is not null)
        {
            drag = GameObject.AddComponent<UIDragScrollView>();
        }

        if (drag is not null)
        {
            drag.ScrollView = scrollView;
        }
    }

    private static void Show(Component? part, bool shown) => part?.GameObject.SetActive(shown);

    private static string LayerNameOf(GameObject go) => go.World.Layers.NameOf(go.Layer);

    private static UIBase? WindowOf(Transform transform)
    {
        // Starts at the parent and climbs, so the nearest enclosing window wins; null means that
        // the icon lies in no window.
        for (var t = transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIBase>() is { } window)
            {
                return window;
            }
        }

        return null;
    }
}

/// <summary>What an item icon shows, combined by OR.</summary>
[Flags]
public enum ePropShowItem : uint
{
    ShowNon = 0,
    ShowName = 1,
    ShowNum = 2,
    ShowCombine = 4,
    ShowSuo = 8,
    ShowRedBg = 16,
    ShowUpgradeArrow = 32,
    ShowValuableSpr = 64,
    ShowEquiped = 128,
    ShowTimeOut = 256,
    ShowBetterEquipent = 512,
    ShowEquipLevel = 1024,
    ShowEquipIndexLevel = 2048,
    ShowSuite = 4096,
    /// <summary>
    /// Has the low 31 bits set, so a test for any flag above succeeds: 2147483647 &amp; 4096 is
    /// 4096.
    /// </summary>
    nonLimit = 2147483647,
}
