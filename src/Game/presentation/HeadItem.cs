/*
 * Tracks which info types one scene object wants above or below it, holds the widgets that arrive
 * for them, and positions those widgets. Wanting and holding are separate: AddWidgetInfo or
 * SetActive sends a request through RequestUIFunc, and the widgets come in later through
 * SetWidgets. A change in the held widgets marks the layout dirty, and the next UpdatePosition
 * recomputes the offsets before it projects the two anchors and moves the widgets. The layout rows
 * and the callbacks are static and so shared by all items. Init sets the target but does not
 * activate; SetActive does that.
 */
using System.Numerics;
using Client.Core.Pool;
using Client.Presentation;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace HeadInfo;

/// <summary>
/// The head-top widgets of one tracked scene object: which info types it wants, the widgets it holds, their rows
/// above and below the object, and where they stand on the UI after each rendered frame.
/// </summary>
public sealed class HeadItem : IPoolObject
{
    /// <summary>
    /// Compared with a squared distance, so widgets show within 25 units of the origin.
    /// </summary>
    public const float MaxDisplayDistance = 625f;
    /// <summary>
    /// Seconds an auto-hide item stays visible after Init.
    /// </summary>
    public const float MaxAutoHideTime = 10f;

    /// <summary>
    /// Shift in UI units added after projection, moving the upper anchor 5 up and the lower one 5
    /// down.
    /// </summary>
    public static readonly Vector3 ScreenPosTopOffset = new(0f, 5f, 0f);
    public static readonly Vector3 ScreenPosBottomOffset = new(0f, -5f, 0f);

    /// <summary>
    /// Each entry is one row of info types. Row 0 lies nearest the anchor, and later rows stack
    /// further out.
    /// </summary>
    private static readonly List<int[]> _widgetHeightTopLayout = [];
    private static readonly List<int[]> _widgetHeightBottomLayout = [];
    private static readonly List<int[]> _widgetWidthLayout = [];
    private static readonly Vector3 _offScreen = new(10000f, 0f, 0f);

    /// <summary>
    /// Info types the item wants, whether or not their widgets have arrived.
    /// </summary>
    private readonly HashSet<int> _infoTable = [];
    /// <summary>
    /// Widgets held, with info type t in slot t - 1; null means not yet delivered or already given
    /// back.
    /// </summary>
    private WidgetInfo?[] _wigetsArray;
    private bool _dirty;
    /// <summary>
    /// Game time from which auto-hide counts; a negative value turns auto-hide off.
    /// </summary>
    private double _lastHideTime = -1;

    /// <summary>
    /// Sizes the slots from the WidgetCount of this moment. A later increase does not resize
    /// existing items; EnsureSlots grows them when a higher type arrives.
    /// </summary>
    public HeadItem() => _wigetsArray = new WidgetInfo?[WidgetCount];

    /// <summary>Asks the overlay for the widgets of an info type (item id, info type).</summary>
    public static Action<int, int>? RequestUIFunc { get; set; }

    /// <summary>Withdraws such a request.</summary>
    public static Action<int, int>? DelRequestFunc { get; set; }

    /// <summary>Gives widget instances back to their pools.</summary>
    public static Action<List<UIWidget>>? WidgetsReturnFunc { get; set; }

    /// <summary>Info types run from 1 to this; the scripts set it before the first item is built.</summary>
    public static int WidgetCount { get; set; }

    public int Id { get; private set; }

    public Transform? SceneTrans { get; private set; }

    public Vector3 TopOffset;

    public Vector3 BottomOffset;

    public object? TargetVal { get; private set; }

    public bool IsActive { get; private set; }

    public float SqrMagnitude { get; internal set; }

    public IReadOnlyCollection<int> InfoTypes => _infoTable;

    public void Init(int id, Transform? target, Vector3 top, Vector3 bottom, bool autoHide, object? value)
    {
        (Id, SceneTrans, TopOffset, BottomOffset, TargetVal) = (id, target, top, bottom, value);

        // Auto-hide counts from this moment, so an item made late in the game still shows for its ten seconds.
        _lastHideTime = autoHide ? Engine.Loop.Time.Elapsed : -1;
        _dirty = true;
    }

    public void SetHeadItemOffset(Vector3 top, Vector3 bottom) => (TopOffset, BottomOffset) = (top, bottom);

    /// <summary>
    /// Returns false when the type was already wanted. An inactive item only records it, and
    /// SetActive(true) sends the request later.
    /// </summary>
    public bool AddWidgetInfo(int infoType)
    {
        if (!_infoTable.Add(infoType))
        {
            return false;
        }

        if (IsActive && GetWidgetInfo(infoType) is null)
        {
            RequestUIFunc?.Invoke(Id, infoType);
        }

        return true;
    }

    public void RemoveWidgetInfo(int infoType)
    {
        if (!_infoTable.Remove(infoType))
        {
            return;
        }

        // A widget that is held goes back to its pool; if none has arrived, the request may still
        // be pending and is withdrawn instead.
        if (TakeWidget(infoType) is { } widget)
        {
            widget.Recycle();
            ObjectPool<LuaWidget>.Instance.Despawn((LuaWidget)widget);
            _dirty = true;
        }
        else
        {
            DelRequestFunc?.Invoke(Id, infoType);
        }
    }

    /// <summary>
    /// A wanted type whose widget has not arrived is left alone, since SetWidgets runs
    /// UpdateWidgetState on arrival anyway.
    /// </summary>
    public void AddOrUpdateWidgetInfo(int infoType)
    {
        if (!_infoTable.Contains(infoType))
        {
            AddWidgetInfo(infoType);
        }
        else if (GetWidgetInfo(infoType) is { DisplayUI: { IsDestroyed: false } } widget)
        {
            widget.UpdateWidgetState();
        }
    }

    public void UpdateWidgetValue(int infoType, object? value)
    {
        if (GetWidgetInfo(infoType) is { DisplayUI: { IsDestroyed: false } } widget)
        {
            widget.UpdateWidgetValue(value);
        }
    }

    public bool HasWidget(int infoType) => GetWidgetInfo(infoType) is not null;

    public UIWidget? GetWidget(int infoType) => GetWidgetInfo(infoType)?.DisplayUI;

    /// <summary>
    /// Gives null for types outside 1 to the slot count, so layout rows may name types this item
    /// has no slot for.
    /// </summary>
    public WidgetInfo? GetWidgetInfo(int infoType) => infoType >= 1 && infoType <= _wigetsArray.Length ? _wigetsArray[infoType - 1] : null;

    /// <summary>
    /// Call this when a widget changes size without being added or removed: UpdateWidgetState and
    /// UpdateWidgetValue do not mark the layout themselves.
    /// </summary>
    public void SetDirty() => _dirty = true;

    public static void SetWidgetHeightTopLayout(int row, params int[] infoTypes) => SetRow(_widgetHeightTopLayout, row, infoTypes);

    public static void SetWidgetHeightBottomLayout(int row, params int[] infoTypes) => SetRow(_widgetHeightBottomLayout, row, infoTypes);

    public static void SetWidgetWidthLayout(int row, params int[] infoTypes) => SetRow(_widgetWidthLayout, row, infoTypes);

    /// <summary>Drops every layout row, for a new set of scripts.</summary>
    public static void ClearLayouts()
    {
        _widgetHeightTopLayout.Clear();
        _widgetHeightBottomLayout.Clear();
        _widgetWidthLayout.Clear();
    }

    /// <summary>
    /// Empties the item for reuse. Widgets are returned by walking the slots, not the wanted types,
    /// and each goes back before the fields are reset.
    /// </summary>
    public void Recycle()
    {
        for (int type = 1; type <= _wigetsArray.Length; type++)
        {
            if (TakeWidget(type) is LuaWidget widget)
            {
                widget.Recycle();
                ObjectPool<LuaWidget>.Instance.Despawn(widget);
            }
        }

        _infoTable.Clear();
        (SceneTrans, TargetVal, _dirty, IsActive, Id, _lastHideTime, SqrMagnitude) = (null, null, false, false, 0, -1, 0f);
    }

    /// <summary>Turns the item on (it asks for the widgets it lacks) or off (it gives back every widget).</summary>
    internal void SetActive(bool active)
    {
        // Repeating the current state must do nothing, or requests would be sent twice.
        if (active == IsActive)
        {
            return;
        }

        IsActive = active;
        // The callbacks run while the set is being enumerated, so a handler must not add info
        // types to this item. Filling a slot through SetWidgets is fine, as that leaves the set
        // unchanged.
        foreach (int type in _infoTable)
        {
            if (active)
            {
                if (GetWidgetInfo(type) is null)
                {
                    RequestUIFunc?.Invoke(Id, type);
                }
            }
            else if (TakeWidget(type) is LuaWidget widget)
            {
                widget.Recycle();
                ObjectPool<LuaWidget>.Instance.Despawn(widget);
                _dirty = true;
            }
            else
            {
                DelRequestFunc?.Invoke(Id, type);
            }
        }
    }

    /// <summary>Takes lent widgets for an info type; false (with the error) when it is filled or not wanted.</summary>
    internal bool SetWidgets(int infoType, List<UIWidget> widgets)
    {
        // On either false result no widget is taken over, and the lent instances remain the
        // caller's to return.
        if (!_infoTable.Contains(infoType))
        {
            Engine.Diagnostics.Log.Error("set widget:{0} failed, you need add widget info before set", infoType);
            return false;
        }

        EnsureSlots(infoType);
        if (_wigetsArray[infoType - 1] is not null)
        {
            Engine.Diagnostics.Log.Error("repeat add widget:{0}", infoType);
            return false;
        }

        var widget = ObjectPool<LuaWidget>.Instance.Spawn();
        widget.Init(this, infoType, widgets);
        _wigetsArray[infoType - 1] = widget;
        // Runs once the slot is filled, so a script that asks the item for this widget finds it.
        // It also assigns the id without which the layout would read a size of 0.
        widget.UpdateWidgetState();
        _dirty = true;
        return true;
    }

    /// <summary>
    /// The now argument must come from the same clock as Time.Elapsed, because Init stamps the
    /// auto-hide start with that.
    /// </summary>
    internal void UpdatePosition(Vector3 origin, Transform root, Camera main, double now)
    {
        if (!IsActive)
        {
            return;
        }

        // Offsets have to be current before Place, which adds them to the anchors.
        if (_dirty)
        {
            AdjustWidgetOffset();
        }

        bool shown = (_lastHideTime < 0 || now - _lastHideTime < MaxAutoHideTime) && SceneTrans is not null
            && Vector3.DistanceSquared(origin, SceneTrans.Position) < MaxDisplayDistance;
        var top = Anchor(shown, TopOffset, ScreenPosTopOffset, root, main);
        Place(_widgetHeightTopLayout, top);
        var bottom = Anchor(shown, BottomOffset, ScreenPosBottomOffset, root, main);
        Place(_widgetHeightBottomLayout, bottom);
    }

    /// <summary>
    /// Projects a world point to UI coordinates. A hidden item, or a point behind the camera, gets
    /// a far-off anchor, so its widgets leave the screen without being deactivated or returned.
    /// </summary>
    private Vector3 Anchor(bool shown, Vector3 offset, Vector3 screenOffset, Transform root, Camera main)
    {
        if (!shown || SceneTrans is null)
        {
            return _offScreen;
        }

        var point = HudProjection.ToHud(SceneTrans.Position + offset, root, main, out bool inFront);
        return inFront ? point + screenOffset : _offScreen;
    }

    /// <summary>
    /// Moves only widgets whose type appears in a height row; a type listed in width rows alone
    /// gets an X offset but is not moved.
    /// </summary>
    private void Place(List<int[]> rows, Vector3 anchor)
    {
        foreach (var row in rows)
        {
            foreach (int type in row)
            {
                GetWidgetInfo(type)?.UpdatePos(anchor.X, anchor.Y);
            }
        }
    }

    // Rows stack outward from each anchor by their tallest widget; width rows centre their widgets on the anchor.
    private void AdjustWidgetOffset()
    {
        _dirty = false;
        // The height passes come first because Stack overwrites the whole offset with X at 0; the
        // width rows then set X only.
        Stack(_widgetHeightTopLayout, 1);
        Stack(_widgetHeightBottomLayout, -1);
        foreach (var row in _widgetWidthLayout)
        {
            int sum = 0;
            foreach (int type in row)
            {
                sum += GetWidgetInfo(type)?.Width ?? 0;
            }

            int running = 0;
            foreach (int type in row)
            {
                if (GetWidgetInfo(type) is { } widget)
                {
                    int w = widget.Width;
                    // Places each widget's centre so that the row as a whole is centred on the
                    // anchor. Widths 40 and 60 give a sum of 100 and offsets of -30 and 20,
                    // covering -50 to -10 and -10 to 50.
                    widget.Offset.X = running + ((w - sum) / 2f);
                    running += w;
                }
            }
        }
    }

    /// <summary>
    /// Direction is 1 for upward and -1 for downward. Rows with tallest heights 20 and 30 get
    /// offsets 10 and 35, or -10 and -35 downward. A row with no held widgets takes no space.
    /// </summary>
    private void Stack(List<int[]> rows, int direction)
    {
        int level = 0;
        foreach (var row in rows)
        {
            int half = 0;
            foreach (int type in row)
            {
                if (GetWidgetInfo(type) is { } widget)
                {
                    // Integer halving drops the odd unit, so a height of 15 counts as 14.
                    half = Math.Max(half, widget.Height / 2);
                }
            }

            foreach (int type in row)
            {
                if (GetWidgetInfo(type) is { } widget)
                {
                    widget.Offset = new Vector2(0f, level + (direction * half));
                }
            }

            level += direction * 2 * half;
        }
    }

    /// <summary>
    /// Empties the slot and hands the widget to the caller, who must recycle and despawn it. As the
    /// slot is cleared first, lookups made during the recycling no longer find the widget.
    /// </summary>
    private WidgetInfo? TakeWidget(int infoType)
    {
        if (GetWidgetInfo(infoType) is not { } widget)
        {
            return null;
        }

        _wigetsArray[infoType - 1] = null;
        return widget;
    }

    private void EnsureSlots(int infoType)
    {
        if (infoType > _wigetsArray.Length)
        {
            // Grows at least to WidgetCount, so that types arriving one by one do not each cause a
            // resize. Existing slots keep their contents.
            Array.Resize(ref _wigetsArray, Math.Max(infoType, WidgetCount));
        }
    }

    private static void SetRow(List<int[]> rows, int row, int[] infoTypes)
    {
        ArgumentNullException.ThrowIfNull(infoTypes);
        // Replaces an existing row; another index appends, whatever its number, so rows should be
        // set in ascending order from 0. The array is stored as passed, not copied.
        if (row >= 0 && row < rows.Count)
        {
            rows[row] = infoTypes;
        }
        else
        {
            rows.Add(infoTypes);
        }
    }
}
