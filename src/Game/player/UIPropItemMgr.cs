/*
 * Lends item icons to windows and keeps account of who holds which. GetPropItem takes a living
 * icon from the queue or clones the template, places it, and records its id under the window's id.
 * Release returns one icon and ReleaseAll a window's whole list; the latter also runs on the close
 * message that Awake subscribes to. Both end in GiveBack, which resets and queues the icon or
 * destroys it. Icons registered for the step hook are called from FixedUpdate until they are
 * removed.
 */
using System.Collections;
using System.Numerics;
using Client.Core.Messenger;
using Client.Ui;
using Engine.Core;
using Engine.Loop;

namespace Client.Player;

/// <summary>
/// The pool of item icon widgets. Windows borrow widgets and give them back one by one or all at once when they
/// close; at most 100 free widgets wait, the rest are destroyed. A window marked not-recycle destroys its widgets
/// instead of pooling them. The last manager made is <see cref="Instance"/>.
/// </summary>
public sealed class UIPropItemMgr : Behaviour
{
    public const int mMaxCount = 100;
    private const int IdListCapacity = 8;

    /// <summary>The widget template and how many widgets to make in advance (set in the template).</summary>
    public GameObject? mTemp;
    public int mInitCount;
    public int mInitCountPerframe = 5;

    private readonly Dictionary<int, UIPropItem> _mAllItem = [];
    private readonly Queue<UIPropItem> _mPools = new();
    /// <summary>
    /// The ids of the icons lent to each window, by the window's instance id; ReleaseAll depends on
    /// it to find what a closing window still holds.
    /// </summary>
    private readonly Dictionary<int, List<int>> _mUseItems = [];
    /// <summary>
    /// Emptied id lists from closed windows, handed to the next window that borrows so that no new
    /// list is allocated.
    /// </summary>
    private readonly Queue<List<int>> _mPropItemIdListQueue = new();
    private readonly Dictionary<int, UIPropItem> _mStepHookItems = [];
    private readonly HashSet<int> _mNotRecyle = [];
    private readonly Callback<UIBase> _onCloseUI;
    /// <summary>
    /// Working copy for FixedUpdate, kept between steps to save an allocation in each one.
    /// </summary>
    private UIPropItem[] _stepScratch = [];

    /// <summary>
    /// The delegate is kept in a field so that Awake and OnDestroy add and remove the same one.
    /// </summary>
    public UIPropItemMgr() => _onCloseUI = ReleaseAll;

    public static UIPropItemMgr? Instance { get; private set; }

    /// <summary>The live pool, for callers that cannot go on without one.</summary>
    public static UIPropItemMgr Current =>
        Instance ?? throw new InvalidOperationException("item icons are lent by the icon pool, which no loaded window holds");

    /// <summary>Free widgets waiting in the queue.</summary>
    public int FreeCount => _mPools.Count;

    /// <summary>Every widget this pool made and has not destroyed.</summary>
    public int MadeCount => _mAllItem.Count;

    public int StepHookCount => _mStepHookItems.Count;

    public UIPropItem? GetPropItem(UIBase? window, Transform? parent, Vector3 localPosition, string name, string layerName, bool perStep) =>
        GetPropItem(window, parent, localPosition.X, localPosition.Y, localPosition.Z, name, layerName, perStep);

    public UIPropItem? GetPropItem(UIBase? window, Transform? parent, float x, float y, float z, string name, string layerName, bool perStep)
    {
        if (window is null || parent is null)
        {
            return null;
        }

        var widget = TakeFree() ?? Make();
        if (widget is null)
        {
            return null;
        }

        var go = widget.GameObject;
        go.Name = name ?? string.Empty;
        // A negative layer index is ignored by SetLayerTree, and the icon then keeps its present
        // layer.
        SetLayerTree(go.Transform, go.World.Layers.IndexOf(layerName));
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = new Vector3(x, y, z);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.SetActive(true);
        if (!_mUseItems.TryGetValue(window.InstanceId, out var ids))
        {
            ids = _mPropItemIdListQueue.Count > 0 ? _mPropItemIdListQueue.Dequeue() : new List<int>(IdListCapacity);
            _mUseItems[window.InstanceId] = ids;
        }

        ids.Add(widget.InstanceId);
        if (perStep)
        {
            AddStepHook(widget);
        }

        return widget;
    }

    public void Release(UIBase? window, UIPropItem? widget)
    {
        if (window is null || widget is null)
        {
            return;
        }

        if (_mUseItems.TryGetValue(window.InstanceId, out var ids))
        {
            RemoveStepHook(widget);
            ids.Remove(widget.InstanceId);
            if (_mAllItem.ContainsKey(widget.InstanceId))
            {
                // The not-recycle mark is just read here, because the window may return more
                // icons; ReleaseAll is what removes it.
                GiveBack(widget, _mNotRecyle.Contains(window.InstanceId));
                return;
            }
        }

        // Reached when the window has borrowed nothing or the icon is not among those this pool
        // has made; it is hidden but neither queued nor destroyed.
        widget.GameObject.SetActive(false);
    }

    public void ReleaseAll(UIBase? window)
    {
        if (window is null || !_mUseItems.Remove(window.InstanceId, out var ids))
        {
            return;
        }

        // Removing the mark also tells whether it was set, and that one answer decides for all
        // icons of the window.
        var destroy = _mNotRecyle.Remove(window.InstanceId);
        foreach (var id in ids)
        {
            // An id whose icon has already left the pool's records is passed over.
            if (_mAllItem.TryGetValue(id, out var widget))
            {
                RemoveStepHook(widget);
                GiveBack(widget, destroy);
            }
        }

        // Cleared before it is stored, since GetPropItem adds to a reused list without emptying
        // it.
        ids.Clear();
        _mPropItemIdListQueue.Enqueue(ids);
    }

    public void MarkNotRecycle(UIBase? window)
    {
        if (window is not null)
        {
            _mNotRecyle.Add(window.InstanceId);
        }
    }

    public void AddStepHook(UIPropItem widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        _mStepHookItems[widget.InstanceId] = widget;
    }

    public void RemoveStepHook(UIPropItem widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        _mStepHookItems.Remove(widget.InstanceId);
    }

    protected override void Awake()
    {
        Instance = this;
        Messenger<UIBase>.AddListener(MessengerKeyDefine.Key_CloseUI, _onCloseUI);
    }

    protected override void Start()
    {
        if (mInitCount > 0 && mTemp is not null)
        {
            StartRoutine(MakeInAdvance());
        }
    }

    protected override void FixedUpdate()
    {
        if (_mStepHookItems.Count == 0)
        {
            return;
        }

        if (_stepScratch.Length < _mStepHookItems.Count)
        {
            // Doubling leaves room for more hooks: 3 icons with an empty array give 6 places,
            // enough until a seventh is registered.
            _stepScratch = new UIPropItem[_mStepHookItems.Count * 2];
        }

        // The loop runs over a copy, so a hook may register or remove icons without breaking the
        // enumeration. One registered during the loop is first called in the next step.
        _mStepHookItems.Values.CopyTo(_stepScratch, 0);
        var count = _mStepHookItems.Count;
        for (var i = 0; i < count; i++)
        {
            _stepScratch[i].OnStepHook();
            // Drops the reference so that the array does not keep a destroyed icon in memory.
            _stepScratch[i] = null!;
        }
    }

    protected override void OnDestroy()
    {
        Messenger<UIBase>.RemoveListener(MessengerKeyDefine.Key_CloseUI, _onCloseUI);
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The first frame makes one widget fewer than the rest, as the wait comes before each multiple of the step.</summary>
    private IEnumerator MakeInAdvance()
    {
        var perFrame = Math.Max(1, mInitCountPerframe);
        for (var i = 0; i < mInitCount; i++)
        {
            if ((i + 1) % perFrame == 0)
            {
                yield return Wait.NextFrame;
            }

            if (Make() is { } widget)
            {
                widget.GameObject.SetActive(false);
                _mPools.Enqueue(widget);
            }
        }
    }

    private UIPropItem? TakeFree()
    {
        while (_mPools.TryDequeue(out var widget))
        {
            // An icon that is dead or already being destroyed is dropped from the queue and the
            // next one is tried.
            if (EngineObject.IsAlive(widget) && !widget.IsDestroying)
            {
                return widget;
            }
        }

        return null;
    }

    private UIPropItem? Make()
    {
        if (mTemp is null)
        {
            return null;
        }

        var widget = ObjectCloner.Clone(mTemp, Transform).GetComponent<UIPropItem>();
        if (widget is null)
        {
            throw new InvalidOperationException($"the icon template '{mTemp.Name}' has no {nameof(UIPropItem)}");
        }

        _mAllItem[widget.InstanceId] = widget;
        return widget;
    }

    private void GiveBack(UIPropItem widget, bool destroy)
    {
        SetLayerTree(widget.Transform, UiLayer(widget.GameObject));
        // The queue holds at most 100: with 100 waiting, the next icon returned is destroyed, just
        // as for a window marked not-recycle.
        if (destroy || _mPools.Count >= mMaxCount)
        {
            _mAllItem.Remove(widget.InstanceId);
            Destroy(widget.GameObject);
            return;
        }

        if (!EngineObject.IsAlive(widget))
        {
            _mAllItem.Remove(widget.InstanceId);
            return;
        }

        // Must come before the icon is queued: GetPropItem places and activates it but clears no
        // item, click handler or depth.
        widget.Release();
        widget.Transform.SetParent(Transform, worldPositionStays: false);
        _mPools.Enqueue(widget);
    }

    private static int UiLayer(GameObject go) => Math.Max(0, go.World.Layers.IndexOf(UILayerName));

    internal const string UILayerName = "UI";

    internal static void SetLayerTree(Transform transform, int layer)
    {
        // A negative index means no such layer, so the whole tree is left alone; otherwise the
        // object and all its descendants get the layer.
        if (layer < 0)
        {
            return;
        }

        transform.GameObject.Layer = layer;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            SetLayerTree(transform.GetChild(i), layer);
        }
    }
}
