using Client.Combat;

namespace Client.Presentation;

/// <summary>The view of an experience orb; the actor views have no models or drawing, so it draws nothing.</summary>
public sealed class VExp : VOrb
{
    public LExp? Logic;
}
