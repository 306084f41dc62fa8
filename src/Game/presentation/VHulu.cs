using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>What the gourd's view is showing.</summary>
public enum HuluState
{
    Idle = 0,
    Move = 1,
    Skill = 2,
}

/// <summary>
/// The view of a hero's gourd: it keeps its logic and what it shows, and draws nothing
/// (the actor views have no models or drawing).
/// </summary>
public sealed class VHulu : Behaviour
{
    public LHulu? Logic;

    public HuluState curState;

    public void Died()
    {
    }

    public void Revived()
    {
    }
}
