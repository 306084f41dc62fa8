using Client.Combat;

namespace Client.Presentation;

/// <summary>The view of a spirit orb; it draws nothing yet.</summary>
public sealed class VLingQi : VOrb
{
    public LLingQi? Logic;
}
