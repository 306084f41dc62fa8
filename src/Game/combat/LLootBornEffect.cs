using Client.Presentation;
using yvLockstep;

namespace Client.Combat;

/// <summary>Shows where loot will appear; it stays until the room's objects are cleared.</summary>
public sealed class LLootBornEffect : LBehavior
{
    public VLootBornEffect? View;
}
