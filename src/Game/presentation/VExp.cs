using Client.Combat;

namespace Client.Presentation;

/// <summary>The view of an experience orb.</summary>
public sealed class VExp : VOrb
{
    public const string JingYanQiuABName = "effect/bat_jingyanqiu";
    public const string JingYanQiu = "bat_jingyanqiu";

    public LExp? Logic;

    /// <summary>The room's pool the view goes back to when its orb arrives; without one it is destroyed.</summary>
    public DropViewPool? Pool { get; set; }

    protected override string BundleName => JingYanQiuABName;

    protected override string AssetName => JingYanQiu;

    /// <summary>Readies the view for its next orb: no logic, no target, the mover view cleared; the effect stays.</summary>
    internal void ResetForReuse()
    {
        ResetOrb();
        Logic = null;
        GetComponent<VMovement>()?.ResetForReuse();
    }

    protected override void Leave()
    {
        if (Pool is { } pool)
        {
            pool.Return(this);
            return;
        }

        base.Leave();
    }
}
