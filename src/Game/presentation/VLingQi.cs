using Client.Combat;

namespace Client.Presentation;

/// <summary>The view of a spirit orb; the actor views have no models or drawing, so it draws nothing.</summary>
public sealed class VLingQi : VOrb
{
    public LLingQi? Logic;
}
