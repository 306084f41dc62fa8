using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view that follows a mover; it shows nothing yet, but keeps its logic.</summary>
public class VMovement : Behaviour
{
    public LMovement? Logic;
}
