using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a hero: it keeps its logic and draws nothing yet.</summary>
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
