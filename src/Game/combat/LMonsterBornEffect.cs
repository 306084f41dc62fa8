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
