/*
 * Requests an air wall's model once and hangs it under the wall's own object. Init has to run
 * before the first Update with views enabled, because that frame picks the model by the stored
 * names and does not look at them again. The instance comes through the ModelArrived callback, and
 * OnDestroy gives the request back.
 */
using System.Numerics;
using Client.Combat;
using Client.Dungeon.Settings;
using Client.Resources;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of an air wall: its model at the setting's scale, the common wall when the setting names none.</summary>
public sealed class VAirWall : Behaviour
{
    public const string DefaultAirWallABName = "model/airwall/airwall";
    public const string DefaultAirWall = "airwall";

    public LAirWall? Logic;
    public GameObject? model;

    private string _assetBundleName = string.Empty;
    private string _assetName = string.Empty;
    private Vector3 _scale = Vector3.One;
    private GameObjectRequest? _request;
    private bool _started;

    public string AssetBundleName => _assetBundleName;

    public string AssetName => _assetName;

    public Vector3 VisualScale => _scale;

    public void Init(AirWallSetting setting)
    {
        _assetBundleName = setting.AssetBundleName;
        _assetName = setting.AssetName;
        _scale = setting.VisualScale;
    }

    /// <summary>The wall has opened: its view object goes.</summary>
    public void Disappear() => Destroy(GameObject);

    protected override void Update()
    {
        if (!Views.Enabled || _started)
        {
            return;
        }

        _started = true;
        // Both names must be filled in; with a bundle but a blank asset the common pair is used
        // whole, never a mix of the two.
        var named = !string.IsNullOrWhiteSpace(_assetBundleName) && !string.IsNullOrWhiteSpace(_assetName);
        _request ??= named
            ? ViewModels.Request(_assetBundleName, _assetName, ModelArrived, GameObject.Name)
            : ViewModels.Request(DefaultAirWallABName, DefaultAirWall, ModelArrived, GameObject.Name);
    }

    protected override void OnDestroy() => ViewModels.Release(ref _request);

    private void ModelArrived(GameObjectRequest arrived)
    {
        // A request may end without an instance or after this object is gone; nothing is attached
        // then.
        if (arrived.RequestObj is { } loaded && !GameObject.IsDestroyed)
        {
            model = ViewModels.Attach(loaded, Transform, identityRotation: false);
            loaded.Transform.LocalScale = _scale;
        }
    }
}
