using Client.Combat;
using Engine.Core;
using yvLockstep;

namespace Client.Presentation;

/// <summary>
/// The view of a monster: it keeps what the logic writes and draws nothing
/// (the actor views have no models or drawing).
/// </summary>
public sealed class VMonster : Behaviour
{
    /// <summary>Seconds of frame time a monster view gathers before its animation advances; the hall sets it per run.</summary>
    public static float updateInterval = 0.5f;

    public LMonster? Logic;

    /// <summary>The engine object of the monster's model; an animation may shift it, and the born state puts it back.</summary>
    public GameObject? model;

    public string? PreSpellAnimation;
    public bool PreSpellAnimationLoop;
    public string? SpellingAnimation;
    public bool SpellingAnimationLoop;
    public string? PostSpellAnimation;
    public bool PostSpellAnimationLoop;
    public bool Aimed;
    public string? IdleAnimation;
    public string? DeathAnimation;

    public void LookScale()
    {
    }

    public void SetAimed(bool aimed) => Aimed = aimed;

    public void Died()
    {
    }

    public void Disappeared()
    {
    }

    public void OnHurt()
    {
    }

    /// <summary>Breakable fixtures and run boxes take one point per hit, whatever the blow.</summary>
    public static LuaLong BeforeHurt(LuaLong damage) => LuaLong.One;
}
