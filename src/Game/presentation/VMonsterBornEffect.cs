using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a monster's spawn effect: the effect asset it would play.</summary>
public sealed class VMonsterBornEffect : Behaviour
{
    public LMonsterBornEffect? Logic;

    public string? BundleName;

    public string? AssetName;
}
