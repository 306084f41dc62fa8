using Client.Combat;

namespace Client.Presentation;

/// <summary>The view of an experience orb; it draws nothing yet.</summary>
public sealed class VExp : VOrb
{
    public LExp? Logic;
}
