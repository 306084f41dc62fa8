using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>A monster's spawn effect: counts its frames down and then removes itself and its view.</summary>
public sealed class LMonsterBornEffect : LBehavior, IWorldDigestSource
{
    public VMonsterBornEffect? View;

    /// <summary>Frames left; 0 or less never counts down.</summary>
    public int BornEffectTime;

    public void WriteDigest(WorldDigestWriter writer) => writer.Field("BornEffectTime", BornEffectTime);

    public override void Update()
    {
        if (BornEffectTime <= 0 || --BornEffectTime > 0)
        {
            return;
        }

        if (View is { IsDestroyed: false } view)
        {
            Engine.Core.EngineObject.Destroy(view.GameObject);
        }

        if (gameObject is { } go)
        {
            Destroy(go);
        }
    }
}
