using Client.Combat;
using Engine.Core;
using yvLockstep;

namespace Client.Presentation;

/// <summary>
/// The view of a projectile: it keeps what the logic asks of it and draws nothing
/// (the actor views have no models or drawing).
/// </summary>
public sealed class VProjectile : Behaviour
{
    public LProjectile? Logic;

    /// <summary>The model last asked for, by resource name.</summary>
    public string? RequestedModel;

    /// <summary>Where the last hit effect was asked for.</summary>
    public FVector2? HitEffectPos;

    public bool ParabolaEnded;

    public void LoadModel() => RequestedModel = Logic?.Data?.ResName;

    public void ChangeModel() => LoadModel();

    public void HitEff(LCollider2D other)
    {
        if (Logic is { } logic)
        {
            HitEffectPos = logic.hitPos;
        }
    }

    public void ParabolaEnd() => ParabolaEnded = true;
}
