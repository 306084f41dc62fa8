/*
 * Lends pooled UI widgets to head items and keeps the items nearest the player placed each frame.
 * Awake builds the pools and puts this instance's Request, DelRequest and Release into static
 * hooks on HeadItem, so it must run before an item's requests can arrive here. A request only
 * files an info type under the item's id; LateUpdate ranks the items by distance and serves those
 * waits from near to far while pools can supply them. AddWidgetImmediately skips the wait. Each
 * lent widget is recorded with its pool, which is how Release finds the way back.
 */
using System.Numerics;
using Client.Core.Collections;
using Client.Core.Pool;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;
using HeadInfo;

namespace Client.Presentation;

/// <summary>
/// The head-top overlay: a head item per tracked scene object, widgets lent from pools by kind, rows above and below
/// each object, and after each rendered frame the placement of the nearest <see cref="MaxHeadItemCount"/> items. The
/// scripts say what an item shows; the overlay decides where and whether it shows and which widget instance serves.
/// </summary>
public sealed class UIHeadInfo : Behaviour
{
    /// <summary>
    /// Bits 0 to 3 together (1 + 2 + 4 + 8) of the mask in which CheckWaitRequest marks atlas types
    /// that could not serve a request. At this value the remaining items skip their waits for the
    /// frame.
    /// </summary>
    private const int AllAtlasesExhausted = 15;

    public int MaxHeadItemCount = 30;

    public List<AtlasBindHeadInfoType> mBindInfo = [];

    public List<AtlasInfo> mAtlasInfos = [];

    public List<HeadInfoWidgetCount> mWidgetCount = [];

    public float mIdleMaxTime = 60f;

    public float mIdleCheckInterval = 10f;

    [NonSerialized]
    private readonly PriorityQueue<HeadItem> _headItemOptimizeQueue = new(16, new HeadItemOptimizeComparer());

    [NonSerialized]
    private readonly List<Atlas> _atlasList = [];

    /// <summary>
    /// The info types of one binding share the same list, so they compete for the same widgets.
    /// </summary>
    [NonSerialized]
    private readonly Dictionary<int, List<Atlas>> _atlasDic = [];

    [NonSerialized]
    private readonly Dictionary<int, eAtlasType> _headInfoType2AtlasType = [];

    /// <summary>
    /// Lent widgets by instance id, with the pool each came from; an entry lasts from
    /// AddHeadItemWidget until Release.
    /// </summary>
    [NonSerialized]
    private readonly Dictionary<int, Atlas> _widgetDic = [];

    [NonSerialized]
    private readonly Dictionary<int, HeadItem> _headItemDic = [];

    /// <summary>
    /// An item has an entry only while it waits for at least one type: whoever takes out the last
    /// type also removes the entry and pools the set.
    /// </summary>
    [NonSerialized]
    private readonly Dictionary<int, HashSet<int>> _waitRequset = [];

    /// <summary>
    /// Sets come in empty, which lets Request hand one out again without clearing it.
    /// </summary>
    [NonSerialized]
    private readonly Queue<HashSet<int>> _hashSetIdlePool = new();

    [NonSerialized]
    private readonly List<int> _waitRequsetTypeCacheList = [];

    [NonSerialized]
    private readonly List<UIWidget> _requestWidgets = [];

    [NonSerialized]
    private readonly List<HeadItem> _headItemList = [];

    /// <summary>
    /// Highest depth first, because AddHeadItemWidget makes the first widget the parent of the
    /// others.
    /// </summary>
    [NonSerialized]
    private readonly Comparison<UIWidget> _widgetSortComparer = static (a, b) => b.Depth.CompareTo(a.Depth);

    [NonSerialized]
    private readonly Action<int, int> _request;

    [NonSerialized]
    private readonly Action<int, int> _delRequest;

    [NonSerialized]
    private readonly Action<List<UIWidget>> _release;

    [NonSerialized]
    private bool _hideUI;

    [NonSerialized]
    private Transform? _selfTransform;

    [NonSerialized]
    private double _lastIdleCheckTime;

    /// <summary>
    /// Field initialisers cannot name instance methods, so the hooks are bound here.
    /// </summary>
    public UIHeadInfo()
    {
        _request = Request;
        _delRequest = DelRequest;
        _release = Release;
    }

    public IReadOnlyList<Atlas> Atlases => _atlasList;

    public HeadItem AddHeadItem(int id)
    {
        if (!_headItemDic.TryGetValue(id, out var item))
        {
            item = ObjectPool<HeadItem>.Instance.Spawn();
            _headItemDic[id] = item;
        }

        return item;
    }

    public HeadItem? GetHeadItem(int id) => _headItemDic.GetValueOrDefault(id);

    public void RemoveHeadItem(int id)
    {
        if (!_headItemDic.Remove(id, out var item))
        {
            return;
        }

        // Waits are dropped before Despawn, while the item is still held: once pooled, it may be
        // spawned for another id.
        if (_waitRequset.Remove(item.Id, out var waiting))
        {
            waiting.Clear();
            _hashSetIdlePool.Enqueue(waiting);
        }

        ObjectPool<HeadItem>.Instance.Despawn(item);
    }

    /// <summary>
    /// Refills and returns one shared list, so the next call overwrites the result; a caller that
    /// keeps it must copy it.
    /// </summary>
    public List<HeadItem> GetAllHeadItems()
    {
        _headItemList.Clear();
        _headItemList.AddRange(_headItemDic.Values);
        return _headItemList;
    }

    public void RemoveAllHeadItems()
    {
        // Copies the keys, since RemoveHeadItem takes entries out of the dictionary being walked.
        foreach (var id in _headItemDic.Keys.ToList())
        {
            RemoveHeadItem(id);
        }

        _selfTransform = null;
    }

    /// <summary>
    /// With null, distances are measured from the world origin and no item is served from the own
    /// player's pools.
    /// </summary>
    public void SetSelfTarget(Transform? self) => _selfTransform = self;

    public void HideUI(bool hide) => _hideUI = hide;

    /// <summary>Gives the item the widget of an info type now, from the pools that are not the own player's; whether it has it.</summary>
    public bool AddWidgetImmediately(HeadItem item, int infoType)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.HasWidget(infoType))
        {
            return true;
        }

        int count = WidgetCountOf(infoType);
        // The pool is found before the item is touched, so a failure leaves the item and its
        // pending wait as they were.
        if (RequestAtlas(infoType, count, forSelf: false) is not { } atlas)
        {
            return false;
        }

        item.AddOrUpdateWidgetInfo(infoType);
        // Without this, a wait already filed for the type would be served again by the next
        // LateUpdate.
        DelRequest(item.Id, infoType);
        AddHeadItemWidget(item, atlas, infoType);
        // SetWidgets may refuse the set, so the answer is read back from the item.
        return item.HasWidget(infoType);
    }

    protected override void Awake()
    {
        HeadItem.RequestUIFunc = _request;
        HeadItem.DelRequestFunc = _delRequest;
        HeadItem.WidgetsReturnFunc = _release;
        foreach (var bind in mBindInfo)
        {
            var pools = mAtlasInfos.Where(info => info.AtlasType == bind.AtlasType).Select(info => new Atlas(info)).ToList();
            foreach (int type in bind.BindInfoTypes)
            {
                _atlasDic[type] = pools;
                _headInfoType2AtlasType[type] = bind.AtlasType;
            }

            _atlasList.AddRange(pools);
        }
    }

    protected override void OnDestroy()
    {
        // The hooks are static: if another overlay's Awake has replaced them since, they are not
        // this one's to clear.
        if (HeadItem.RequestUIFunc == _request)
        {
            HeadItem.RequestUIFunc = null;
            HeadItem.DelRequestFunc = null;
            HeadItem.WidgetsReturnFunc = null;
        }
    }

    protected override void FixedUpdate()
    {
        double now = Engine.Loop.Time.Elapsed;
        if (now - _lastIdleCheckTime <= mIdleCheckInterval)
        {
            return;
        }

        _lastIdleCheckTime = now + mIdleCheckInterval;
        foreach (var atlas in _atlasList)
        {
            atlas.ClearIdle(now, mIdleMaxTime);
        }
    }

    protected override void LateUpdate()
    {
        if (_hideUI || _headItemDic.Count == 0)
        {
            return;
        }

        var origin = _selfTransform is { IsDestroyed: false } self ? self.Position : Vector3.Zero;
        if (Camera.Main is not { } main)
        {
            return;
        }

        // A placement that ended in an error leaves items queued; they are ranked afresh.
        while (_headItemOptimizeQueue.Count > 0)
        {
            _headItemOptimizeQueue.Pop();
        }

        foreach (var item in _headItemDic.Values)
        {
            // Squared distances rank like distances and spare the square root. An item without a
            // target gets the largest float and so falls behind those that have one.
            item.SqrMagnitude = item.SceneTrans is { } target ? Vector3.DistanceSquared(origin, target.Position) : float.MaxValue;
            _headItemOptimizeQueue.Push(item);
        }

        double now = Engine.Loop.Time.Elapsed;
        int mask = 0;
        int shown = 0;
        while (_headItemOptimizeQueue.Count > 0)
        {
            var item = _headItemOptimizeQueue.Pop();
            // With a limit of 30 and 32 tracked items, the two farthest are deactivated and their
            // waits stay filed until they rank near enough.
            if (shown < MaxHeadItemCount)
            {
                shown++;
                item.SetActive(true);
                item.UpdatePosition(origin, Transform, main, now);
                CheckWaitRequest(item, ref mask);
            }
            else
            {
                item.SetActive(false);
            }
        }
    }

    private void Request(int itemId, int infoType)
    {
        if (!_waitRequset.TryGetValue(itemId, out var waiting))
        {
            waiting = _hashSetIdlePool.Count > 0 ? _hashSetIdlePool.Dequeue() : [];
            _waitRequset[itemId] = waiting;
        }

        waiting.Add(infoType);
    }

    private void DelRequest(int itemId, int infoType)
    {
        if (_waitRequset.TryGetValue(itemId, out var waiting) && waiting.Remove(infoType) && waiting.Count == 0)
        {
            _waitRequset.Remove(itemId);
            _hashSetIdlePool.Enqueue(waiting);
        }
    }

    private void Release(List<UIWidget> widgets)
    {
        double now = Engine.Loop.Time.Elapsed;
        foreach (var widget in widgets)
        {
            // Removing the record first means a widget handed back twice reaches its pool once;
            // the second time only logs a warning.
            if (_widgetDic.Remove(widget.InstanceId, out var atlas))
            {
                atlas.ReturnWidget(widget, now);
            }
            else
            {
                Log.Warning("widget:{0} has not recorded", widget.Name);
            }
        }
    }

    private void CheckWaitRequest(HeadItem item, ref int mask)
    {
        if (mask == AllAtlasesExhausted || !_waitRequset.TryGetValue(item.Id, out var waiting))
        {
            return;
        }

        _waitRequsetTypeCacheList.Clear();
        bool self = _selfTransform is not null && item.SceneTrans == _selfTransform;
        foreach (int type in waiting)
        {
            // An unbound type throws here, whereas RequestAtlas would merely return null. The
            // throw ends the frame's pass with items still queued, which is why LateUpdate empties
            // the queue first.
            var atlasType = _headInfoType2AtlasType.TryGetValue(type, out var known)
                ? known
                : throw new KeyNotFoundException($"no head-top pool binding names info type {type}");
            // An atlas type of value 2 gives bit 4. Once a request for it fails, the caller's mask
            // carries that bit on, and farther items skip the type for the rest of the frame.
            int bit = 1 << (int)atlasType;
            if ((mask & bit) != 0)
            {
                continue;
            }

            if (RequestAtlas(type, WidgetCountOf(type), self) is { } atlas)
            {
                AddHeadItemWidget(item, atlas, type);
                _waitRequsetTypeCacheList.Add(type);
            }
            else
            {
                mask |= bit;
            }
        }

        // Served types are removed only now, so the set does not change while it is being walked.
        foreach (int type in _waitRequsetTypeCacheList)
        {
            waiting.Remove(type);
        }

        if (waiting.Count == 0)
        {
            _waitRequset.Remove(item.Id);
            _hashSetIdlePool.Enqueue(waiting);
        }
    }

    private Atlas? RequestAtlas(int infoType, int count, bool forSelf)
    {
        if (!_atlasDic.TryGetValue(infoType, out var pools))
        {
            return null;
        }

        // The own player's item tries its reserved pools first and falls back to the common ones;
        // other items never get a reserved pool.
        if (forSelf && pools.FirstOrDefault(p => p.Info.IsUseForPlayerSelf && p.HasIdleWidget(count)) is { } own)
        {
            return own;
        }

        return pools.FirstOrDefault(p => !p.Info.IsUseForPlayerSelf && p.HasIdleWidget(count));
    }

    private void AddHeadItemWidget(HeadItem item, Atlas atlas, int infoType)
    {
        if (item.HasWidget(infoType))
        {
            Log.Error("repeat add widget:{0} to {1}", infoType, item.SceneTrans?.GameObject.Name);
            return;
        }

        int count = WidgetCountOf(infoType);
        _requestWidgets.Clear();
        // Each widget is recorded as it is taken, so Release can return it even if the item
        // refuses the set. The loop stops early if the pool runs dry.
        for (int i = 0; i < count && atlas.GetWidget() is { } widget; i++)
        {
            _widgetDic[widget.InstanceId] = atlas;
            _requestWidgets.Add(widget);
        }

        if (_requestWidgets.Count > 1)
        {
            _requestWidgets.Sort(_widgetSortComparer);
            // Depths 3, 7 and 5 sort to 7, 5, 3: the widget of depth 7 becomes the parent and the
            // others sit at its origin, so moving it moves the whole set.
            for (int i = 1; i < _requestWidgets.Count; i++)
            {
                _requestWidgets[i].Transform.SetParent(_requestWidgets[0].Transform, false);
                _requestWidgets[i].Transform.LocalPosition = Vector3.Zero;
            }
        }

        // A refused set hands its widgets straight back, so nothing changes.
        if (!item.SetWidgets(infoType, _requestWidgets))
        {
            Release(_requestWidgets);
        }
    }

    /// <summary>
    /// A type with no configured count takes one widget.
    /// </summary>
    private int WidgetCountOf(int infoType) => mWidgetCount.FirstOrDefault(c => c.InfoType == infoType)?.WidgetCount ?? 1;

    /// <summary>Ranks the nearer item higher.</summary>
    public sealed class HeadItemOptimizeComparer : IComparer<HeadItem>
    {
        /// <summary>
        /// The operands are swapped: for squared distances 4 and 9, 9.CompareTo(4) is positive, so
        /// the item at 4 ranks higher and is popped first.
        /// </summary>
        public int Compare(HeadItem? x, HeadItem? y) => (y?.SqrMagnitude ?? 0f).CompareTo(x?.SqrMagnitude ?? 0f);
    }
}
