using yvLockstep;

namespace Client.Combat;

/// <summary>The room's game component: here, the local player's hero.</summary>
public sealed class LGameDL : LBehavior
{
    public LHero? PlayerHero;
}
