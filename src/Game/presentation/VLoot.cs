using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The view of a loot item: it keeps whether the loot was picked and draws nothing
/// (the actor views have no models or drawing).
/// </summary>
public sealed class VLoot : Behaviour
{
    public LLoot? Logic;

    /// <summary>Set by the logic when the loot is picked.</summary>
    public bool Arrived;
}
