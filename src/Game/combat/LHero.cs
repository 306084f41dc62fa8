using yvLockstep;

namespace Client.Combat;

/// <summary>The hero component: here, whose hero it is and whether the AI plays it.</summary>
public sealed class LHero : LBehavior
{
    public uint HeroRoleId;

    public bool IsRobot;

    /// <summary>The hero's run record.</summary>
    public SHero? Storage;

    public LLife? Life => GetComponent<LLife>();

    /// <summary>Takes the hero out of the room: its logic object goes inactive now and is destroyed at the end of the frame.</summary>
    public void Release()
    {
        var go = gameObject ?? throw new InvalidOperationException("a hero is released from its logic object");
        go.SetActive(false);
        Game.DeferDestroy(go);
    }
}
