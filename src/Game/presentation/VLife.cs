using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The view of a life: it keeps its logic and whether the HUD gave it a bar, and draws nothing
/// (the actor views have no models or drawing).
/// </summary>
public sealed class VLife : Behaviour
{
    public LLife? Logic;

    public bool HasLifeBar;
}
