using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>A monster's spawn effect: counts its frames down and then ends itself and its view (back to their pool, when they have one).</summary>
public sealed class LMonsterBornEffect : LBehavior, IWorldDigestSource, IReusableComponent
{
    public VMonsterBornEffect? View;

    /// <summary>Frames left; 0 or less never counts down.</summary>
    public int BornEffectTime;

    public void ResetForReuse()
    {
        View = null;
        BornEffectTime = 0;
    }

    public void WriteDigest(WorldDigestWriter writer) => writer.Field("BornEffectTime", BornEffectTime);

    // An effect ended early (its room stopped, its object destroyed) still hands a pooled view back; a view of its own
    // stays until the view root is cleared, as it always has.
    public override void OnDestroy()
    {
        if (View is { IsDestroyed: false, Pool: not null } view)
        {
            view.Finish();
        }

        View = null;
    }

    public override void Update()
    {
        if (BornEffectTime <= 0 || --BornEffectTime > 0)
        {
            return;
        }

        if (View is { IsDestroyed: false } view)
        {
            view.Finish();
        }

        View = null;

        if (gameObject is { } go)
        {
            Destroy(go);
        }
    }
}
