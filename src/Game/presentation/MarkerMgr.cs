using Engine.Core;

namespace Client.Presentation;

/// <summary>The HUD's edge markers: views take one for their actor and give it back when they go.</summary>
public sealed class MarkerMgr : Behaviour
{
    private readonly List<MarkerItem> _live = [];

    public static MarkerMgr? Instance { get; private set; }

    /// <summary>The markers handed out and not yet given back.</summary>
    public IReadOnlyList<MarkerItem> Live => _live;

    public MarkerItem Spawn()
    {
        var item = new GameObject("Marker", World).AddComponent<MarkerItem>();
        item.Transform.SetParent(Transform, worldPositionStays: false);
        _live.Add(item);
        return item;
    }

    public void Despawn(MarkerItem item)
    {
        if (_live.Remove(item))
        {
            Destroy(item.GameObject);
        }
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
