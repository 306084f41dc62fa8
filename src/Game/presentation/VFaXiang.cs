using Client.Combat;
using Client.Resources;
using Engine.Animation;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The view of a hero's dharma form: it stands on its hero's view, faces the same way, and shows in place of the
/// hero's mount or body while the hero is in the form.
/// </summary>
public sealed class VFaXiang : Behaviour
{
    public LFaXiang? Logic;
    public GameObject? model;
    public SkeletonAnimation? skeletonAnim;
    public GameObjectRequest? request;
    public VHero.HeroState curState;

    private bool _started;

    protected override void Update()
    {
        if (!Views.Enabled)
        {
            return;
        }

        if (!_started)
        {
            _started = true;
            if (Logic is { } logic)
            {
                request ??= ViewModels.Request(logic.AssetBundleName, logic.AssetName, ModelArrived, GameObject.Name);
            }
        }

        if (Logic?.hero is not { View: { IsDestroyed: false } heroView } hero || model is null)
        {
            return;
        }

        Transform.Position = heroView.Transform.Position;
        var heroShown = heroView.rideModel ?? heroView.model;
        if (heroShown is not null)
        {
            model.Transform.LocalScale = heroShown.Transform.LocalScale;
        }

        var inForm = hero.IsInFaXiangState();
        model.SetActive(inForm);
        heroShown?.SetActive(!inForm);
        if (heroView.curState != curState)
        {
            curState = heroView.curState;
            ViewAnimations.PlayName(skeletonAnim, curState switch
            {
                VHero.HeroState.MoveForward => "run",
                VHero.HeroState.MoveBackward => "back",
                VHero.HeroState.BianShenOver => "spawn",
                _ => "idle",
            });
        }
    }

    /// <summary>The model goes back to the pool: destroying it left the pool a dead instance to hand out.</summary>
    protected override void OnDestroy()
    {
        model = null;
        ViewModels.Release(ref request);
    }

    private void ModelArrived(GameObjectRequest arrived)
    {
        if (arrived.RequestObj is not { } loaded || GameObject.IsDestroyed)
        {
            return;
        }

        if (Logic?.gameObject is null)
        {
            Destroy(GameObject);
            return;
        }

        loaded.Transform.SetParent(Transform, worldPositionStays: false);
        loaded.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        loaded.SetActive(false);
        model = loaded;
        skeletonAnim = GameObject.GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
    }
}
