using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>
/// The view that follows a mover: it keeps its logic and shows nothing
/// (the actor views have no models or drawing).
/// </summary>
public class VMovement : Behaviour
{
    public LMovement? Logic;
}
