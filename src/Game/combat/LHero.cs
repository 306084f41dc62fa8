using yvLockstep;

namespace Client.Combat;

/// <summary>The hero component: here, whose hero it is and whether the AI plays it.</summary>
public sealed class LHero : LBehavior
{
    public uint HeroRoleId;

    public bool IsRobot;
}
