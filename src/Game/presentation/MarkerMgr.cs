using Client.Core.Messenger;
using Client.Core.Script;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The HUD's edge markers, lent to the hero, monster, loot and portal views that want one. A marker handed back
/// twice (a view destroyed after the end of the fight already took its marker back) is pooled once, so no marker
/// ever serves two owners.
/// </summary>
public sealed class MarkerMgr : Behaviour
{
    private static MarkerMgr? _instance;

    public MarkerItem? markerItem;

    [NonSerialized]
    private readonly Queue<MarkerItem> _pool = new();

    [NonSerialized]
    private readonly List<MarkerItem> _active = new(16);

    [NonSerialized]
    private readonly List<MarkerItem> _endScratch = [];

    [NonSerialized]
    private readonly Callback _onEndFight;

    public MarkerMgr() => _onEndFight = OnEndFight;

    public static MarkerMgr? Instance => _instance is { IsDestroyed: false } instance ? instance : null;

    public IReadOnlyList<MarkerItem> Active => _active;

    public int PoolCount => _pool.Count;

    public MarkerItem Spawn()
    {
        var marker = _pool.Count > 0 ? _pool.Dequeue() : Copy();
        marker.GameObject.SetActive(true);
        _active.Add(marker);
        return marker;
    }

    public void DeSpawn(MarkerItem marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (!_active.Remove(marker))
        {
            return;
        }

        marker.Target = null;
        marker.PosType = MarkerItem.EdgeType;
        marker.isOut = false;
        if (marker.TP is { } tween)
        {
            tween.Enabled = false;
        }

        marker.sprite?.GameObject.SetActive(false);
        marker.GameObject.SetActive(false);
        _pool.Enqueue(marker);
    }

    protected override void Update()
    {
        var main = Engine.Rendering.Camera.Main;
        foreach (var marker in _active)
        {
            marker.Place(main);
        }
    }

    protected override void Awake()
    {
        _instance = this;
        Messenger.AddListener(MessengerKeyDefine.Key_EndFight, _onEndFight);
    }

    protected override void OnDestroy()
    {
        Messenger.RemoveListener(MessengerKeyDefine.Key_EndFight, _onEndFight);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void OnEndFight()
    {
        _endScratch.Clear();
        _endScratch.AddRange(_active);
        foreach (var marker in _endScratch)
        {
            DeSpawn(marker);
        }

        _endScratch.Clear();
    }

    private MarkerItem Copy()
    {
        var source = markerItem ?? throw new InvalidOperationException("the HUD's markers have no markerItem template");
        return LuaHelper.Instantiate(source.GameObject, Transform, source.GameObject.Name).GetComponent<MarkerItem>()
            ?? throw new InvalidOperationException("the copy of markerItem has no MarkerItem");
    }
}
