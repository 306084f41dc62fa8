using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a life; it draws nothing yet, but keeps its logic and whether the HUD gave it a bar.</summary>
public sealed class VLife : Behaviour
{
    public LLife? Logic;

    public bool HasLifeBar;
}
