using System.Numerics;
using Client.Resources;
using Engine.Animation;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// An NPC of the hall: its model, its animation, and its HUD plate, whose interaction button shows while the local
/// avatar stands in the NPC's trigger area. Made by the hall scripts.
/// </summary>
public sealed partial class RpgNpc : Behaviour
{
    /// <summary>The layer of NPCs and their trigger areas, which meets the avatars' layer.</summary>
    public const int NpcLayer = 12;

    private const string IdleAnimation = "idle";

    public int NPCID;
    public int TemplateId;
    public RpgNpcUI? npcUI;
    public GameObject? ObstructObj;
    public SkeletonAnimation? skeletonAnim;
    public GameObject? model;
    public Vector2 Scale = Vector2.One;
    public GameObjectRequest? request;

    public void LoadModel(string bundleName, string assetName)
    {
        if (request is null)
        {
            request = ViewModels.Request(bundleName, assetName, ModelArrived, GameObject.Name);
        }
    }

    public void PlayAnim(string name, bool loop) => ViewAnimations.Set(skeletonAnim, 0, name, loop);

    /// <summary>NPC events belong to the hall scripts; the component takes them and has nothing of its own to do.</summary>
    public void TriggerEvent(int eventId, object? values)
    {
    }

    /// <summary>Takes the HUD plate away and gives the model back.</summary>
    public void Release()
    {
        if (npcUI is { IsDestroyed: false } ui)
        {
            Destroy(ui.GameObject);
        }

        npcUI = null;
        model = null;
        skeletonAnim = null;
        ViewModels.Release(ref request);
    }

    protected override void Awake() => GameObject.Layer = NpcLayer;

    protected override void OnDestroy() => Release();

    private void ModelArrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is not { } loaded || GameObject.IsDestroyed)
        {
            return;
        }

        loaded.Transform.SetParent(Transform, worldPositionStays: false);
        loaded.Transform.LocalPosition = Vector3.Zero;
        loaded.SetActive(true);
        // NPC models are flat: the depth axis carries nothing, and the plate, not the model, is what the UI follows.
        loaded.Transform.LocalScale = new Vector3(Scale.X, Scale.Y, 0f);
        model = loaded;
        skeletonAnim = loaded.GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
        PlayAnim(IdleAnimation, true);
    }
}
