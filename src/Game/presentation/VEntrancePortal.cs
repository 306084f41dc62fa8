/*
 * Sets a portal up once, in the first Update with views enabled: it takes a marker from the marker
 * manager and requests the model, which ModelArrived hangs under this object. Logic has to be
 * assigned by that frame, since the once-flag is raised before Logic is checked. OnDestroy hands
 * back both the request and the marker.
 */
using Client.Combat;
using Client.Resources;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The view of a portal to the next room: its edge marker and its model, the common portal when the room names none.
/// </summary>
public sealed class VEntrancePortal : Behaviour
{
    public const string DefaultPortalABName = "model/portal/portal";
    public const string DefaultPortal = "portal";

    public LEntrancePortal? Logic;

    private GameObject? _model;
    private GameObjectRequest? _request;
    private MarkerItem? _markerItem;
    private bool _started;

    public GameObject? Model => _model;

    public MarkerItem? markerItem => _markerItem;

    protected override void Update()
    {
        if (!Views.Enabled || _started)
        {
            return;
        }

        _started = true;
        if (Logic is not { } portal)
        {
            return;
        }

        if (_markerItem is null && MarkerMgr.Instance is { } markers)
        {
            _markerItem = markers.Spawn();
            _markerItem.Target = GameObject;
            _markerItem.sprite?.SpriteName = portal.EntranceMarkerSprite;
        }

        // Bundle and asset count only as a pair; if either is blank, both defaults are used.
        var named = !string.IsNullOrWhiteSpace(portal.EntranceAssetBundleName) && !string.IsNullOrWhiteSpace(portal.EntranceAssetName);
        _request ??= named
            ? ViewModels.Request(portal.EntranceAssetBundleName, portal.EntranceAssetName, ModelArrived, GameObject.Name)
            : ViewModels.Request(DefaultPortalABName, DefaultPortal, ModelArrived, GameObject.Name);
    }

    protected override void OnDestroy()
    {
        ViewModels.Release(ref _request);
        if (_markerItem is { } marker)
        {
            // The field is cleared before the marker goes back, so this view cannot return the
            // same marker twice.
            _markerItem = null;
            MarkerMgr.Instance?.DeSpawn(marker);
        }
    }

    private void ModelArrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is { } loaded && !GameObject.IsDestroyed)
        {
            _model = ViewModels.Attach(loaded, Transform);
        }
    }
}
