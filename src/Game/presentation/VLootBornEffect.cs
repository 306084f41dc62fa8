using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a loot born effect: the effect it would play.</summary>
public sealed class VLootBornEffect : Behaviour
{
    public const string EffectBundleName = "effect/scence/bat_shuaobj";

    public LLootBornEffect? Logic;
}
