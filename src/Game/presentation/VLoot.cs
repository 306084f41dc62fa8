using Client.Combat;
using Client.Dungeon.Settings;
using Client.Resources;
using Engine.Animation;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a loot item: its model and edge marker, gone once the loot is picked.</summary>
public sealed class VLoot : Behaviour
{
    public LLoot? Logic;

    /// <summary>Set by the logic when the loot is picked.</summary>
    public bool Arrived;

    public GameObject? model;
    public MarkerItem? markerItem;
    public SkeletonAnimation? skeletonAnim;
    public GameObjectRequest? request;

    private bool _started;

    /// <summary>The room's pool the view goes back to once its loot is picked; without one it is destroyed.</summary>
    public DropViewPool? Pool { get; set; }

    /// <summary>Gives the model's pick-up icon the loot's number-gate data.</summary>
    public void NumGateItemInit()
    {
        if (model?.GetComponentInChildren<NumGateItem>(includeInactive: true) is { } item && Logic?.NumGateData is { } data)
        {
            item.SetTexture(data);
        }
    }

    protected override void Update()
    {
        if (!Views.Enabled)
        {
            return;
        }

        if (!_started)
        {
            _started = true;
            Begin();
        }

        if (!Arrived)
        {
            return;
        }

        // A gate loot's view carries its gate bar, which the pool does not take off again.
        if (Pool is { } pool && Logic?.NumGateData is null)
        {
            pool.Return(this);
            return;
        }

        Destroy(GameObject);
    }

    /// <summary>
    /// Readies the view for its next loot: its model goes back to the instance pool (which hands it out again to the
    /// next loot of that look), its marker to the marker pool.
    /// </summary>
    internal void ResetForReuse()
    {
        LetGo();
        (Logic, Arrived, model, skeletonAnim, _started) = (null, false, null, null, false);
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    protected override void OnDestroy() => LetGo();

    private void LetGo()
    {
        ViewModels.Release(ref request);
        if (markerItem is { } marker)
        {
            markerItem = null;
            MarkerMgr.Instance?.DeSpawn(marker);
        }
    }

    private void Begin()
    {
        if (ViewRoom.IsNumberGate && ViewRoom.CameraLocalRotation is { } rotation)
        {
            Transform.LocalRotation = rotation;
        }

        if (Logic?.Setting is not { } setting)
        {
            return;
        }

        Preload(setting);
        if (!string.IsNullOrWhiteSpace(setting.MarkerSprite) && markerItem is null && MarkerMgr.Instance is { } markers)
        {
            markerItem = markers.Spawn();
            markerItem.Target = GameObject;
            markerItem.sprite?.SpriteName = setting.MarkerSprite;
        }
    }

    /// <summary>Asks for the loot's model now, before the view first runs; a pooled view shows it from its first frame.</summary>
    internal void Preload(LootSetting setting) =>
        request ??= ViewModels.Request(setting.AssetBundleName, setting.AssetName, ModelArrived, GameObject.Name);

    private void ModelArrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is not { } loaded || GameObject.IsDestroyed)
        {
            return;
        }

        model = ViewModels.Attach(loaded, Transform);
        skeletonAnim = GameObject.GetComponentInChildren<SkeletonAnimation>();
        ViewAnimations.Play(skeletonAnim, 0, "idle", true);
        if (Logic?.Setting is { Type: >= (int)LootType.GateSkill and <= (int)LootType.GateExp })
        {
            NumGateItemInit();
        }
    }
}
