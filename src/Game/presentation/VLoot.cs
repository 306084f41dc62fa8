using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a loot item; it draws nothing yet and keeps whether the loot was picked.</summary>
public sealed class VLoot : Behaviour
{
    public LLoot? Logic;

    /// <summary>Set by the logic when the loot is picked.</summary>
    public bool Arrived;
}
