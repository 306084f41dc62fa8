using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The view of a hero: it keeps its logic and draws nothing
/// (the actor views have no models or drawing).
/// </summary>
public sealed class VHero : Behaviour
{
    public LHero? Logic;

    public void Died()
    {
    }

    public void Revived()
    {
    }
}
