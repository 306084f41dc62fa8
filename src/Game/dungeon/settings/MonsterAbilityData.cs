using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>How one monster plays one ability: the animation, length and turning of its three phases.</summary>
public sealed class MonsterAbilityData
{
    /// <summary>Blank: no animation.</summary>
    public string? PreSpellAnimationName;

    /// <summary>Above 0: the animation loops.</summary>
    public int PreSpellAnimationLoop;

    /// <summary>Frames, used when above 0.</summary>
    public int PreSpellTime;

    /// <summary>Above 0: the monster may turn during the phase.</summary>
    public int PreSpellCanChangeLook;

    public string? SpellAnimationName;

    public int SpellAnimationLoop;

    public int SpellTime;

    public int SpellCanChangeLook;

    public string? PostSpellAnimationName;

    public int PostSpellAnimationLoop;

    public int PostSpellTime;

    public int PostSpellCanChangeLook;

    /// <summary>Handed to the life when the spell starts.</summary>
    public FVector2 FirePosOffset;

    public FVector2 HitPosOffset;
}
