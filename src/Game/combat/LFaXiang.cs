using Client.Ai.Hero;
using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>
/// A hero's dharma form: a second body standing where the hero stands, sharing the hero's life, that fights with its
/// own abilities while the hero's "BianShen" state is on.
/// </summary>
public sealed class LFaXiang : LBehavior, IWorldDigestSource
{
    private const string BianShenState = "BianShen";

    public LHero? hero;
    public VFaXiang? view;
    public string AssetBundleName = string.Empty;
    public string AssetName = string.Empty;

    public LFaXiangAi? FaXiangAi => GetComponent<LFaXiangAi>();

    public LAbilityContainer? AbilityContainer => GetComponent<LFaXiangAbilityContainer>();

    public override void Update()
    {
        if (hero?.transform is { } heroTransform)
        {
            transform!.position = heroTransform.position;
        }
    }

    public void SetRes(string assetBundleName, string assetName)
    {
        AssetBundleName = assetBundleName;
        AssetName = assetName;
    }

    /// <summary>
    /// Calls the form (its AI starts after <paramref name="delay"/> frames, and the hero fires and is hit from the
    /// form's offsets) or dismisses it (the AI stops and the hero's own offsets return).
    /// </summary>
    public void QuickQuickFollowMyOrder(bool follow, int delay)
    {
        var owner = hero ?? throw new InvalidOperationException("a dharma form follows orders only with its hero");
        var life = owner.Life ?? throw new InvalidOperationException("a dharma form's hero has a life");
        if (follow)
        {
            life.AddState(BianShenState);
            if (FaXiangAi is { } ai)
            {
                ai.DelayReviveFrame = delay;
            }

            life.DefaultFirePos = owner.FaXiangFirePosOffset;
            life.DefaultHitPos = owner.FaXiangHitPosOffset;
            life.GetFirePointObject().transform.localPosition = owner.FaXiangFirePosOffset;
            return;
        }

        FaXiangAi?.Died();
        life.RemoveState(BianShenState);
        var define = HeroManager.RequireHeroDefine();
        life.DefaultFirePos = define.FirePosOffset;
        life.DefaultHitPos = define.HitPosOffset;
        life.GetFirePointObject().transform.localPosition = life.DefaultFirePos;
    }

    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("hero", hero?.gameObject?.GetInstanceID() ?? 0);
    }
}
