using System.Numerics;
using Client.Combat;
using Client.Dungeon.Host;
using Client.Resources;
using Engine.Animation;
using Engine.Core;
using yvLockstep;
using Time = Engine.Loop.Time;

namespace Client.Presentation;

/// <summary>
/// The view of a hero's gourd: its model, idle or run by the gourd's movement, turned after the logic's rotation.
/// The skill state is the logic's (<see cref="LHulu.State"/>, which its follow distance reads): only
/// <see cref="SetState"/> sets it, and the frame update never writes it, so a client without this view moves the
/// gourd alike.
/// </summary>
public sealed class VHulu : Behaviour
{
    public LHulu? Logic;
    public GameObject? model;
    public SkeletonAnimation? skeletonAnim;
    public GameObjectRequest? request;
    public GameObject? firePoint;

    private bool _started;
    private HuluState _shown;

    /// <summary>The logic's skill state, else what the view shows (idle or run).</summary>
    public HuluState curState => Logic?.State == HuluState.Skill ? HuluState.Skill : _shown;

    public HuluState GetState() => curState;

    public void SetState(HuluState state)
    {
        if (Logic is not { } logic || logic.State == state)
        {
            return;
        }

        logic.State = state;
        if (state != HuluState.Skill)
        {
            _shown = state;
        }

        Show(state);
    }

    public void Died() => GameObject.SetActive(false);

    public void Revived() => GameObject.SetActive(true);

    protected override void Update()
    {
        if (!Views.Enabled)
        {
            return;
        }

        if (!_started)
        {
            _started = true;
            if (Logic?.hero?.Storage?.HuluResName is { Length: > 0 } resName)
            {
                request ??= ViewModels.Request("model/hulu/" + resName, resName, ModelArrived, GameObject.Name);
            }
        }

        if (Logic?.gameObject is null)
        {
            Destroy(GameObject);
            return;
        }

        if (model is null)
        {
            return;
        }

        if (Logic.State != HuluState.Skill)
        {
            var shown = Logic.movement is { } movement && movement.Dir != FVector2.zero ? HuluState.Move : HuluState.Idle;
            if (shown != _shown)
            {
                _shown = shown;
                Show(shown);
            }
        }

        if (Logic.transform is { } logicTransform)
        {
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, Extension.ToRotation(logicTransform.rotation), Math.Clamp(Time.DeltaTime * 20f, 0f, 1f));
        }
    }

    /// <summary>The model goes back to the pool: destroying it left the pool a dead instance to hand out.</summary>
    protected override void OnDestroy()
    {
        model = null;
        ViewModels.Release(ref request);
    }

    private void Show(HuluState state) =>
        ViewAnimations.PlayName(skeletonAnim, state switch { HuluState.Move => "run", HuluState.Skill => "skill", _ => "idle" });

    private void ModelArrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is not { } loaded || GameObject.IsDestroyed)
        {
            return;
        }

        // A pooled instance keeps where it last stood as its offset from the pool.
        loaded.Transform.SetParent(Transform, worldPositionStays: false);
        loaded.Transform.LocalPosition = Vector3.Zero;
        loaded.SetActive(true);
        model = loaded;
        skeletonAnim = GameObject.GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
        firePoint = loaded.Transform.Find("firePoint")?.GameObject ?? loaded;
        Show(curState);
    }
}
