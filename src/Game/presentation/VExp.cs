using Client.Combat;

namespace Client.Presentation;

/// <summary>The view of an experience orb.</summary>
public sealed class VExp : VOrb
{
    public const string JingYanQiuABName = "effect/bat_jingyanqiu";
    public const string JingYanQiu = "bat_jingyanqiu";

    public LExp? Logic;

    protected override string BundleName => JingYanQiuABName;

    protected override string AssetName => JingYanQiu;
}
