using System.Numerics;
using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a experience orb; it draws nothing yet and keeps where it would fly and whether it arrived.</summary>
public sealed class VExp : Behaviour
{
    public LExp? Logic;

    /// <summary>Set by the logic when the orb reaches its hero.</summary>
    public bool Arrived;

    /// <summary>The room point under the HUD element the orb seems to fly to; this client's own.</summary>
    public Vector3? Target { get; private set; }

    public void SetTarget(float x, float y, float z) => Target = HudProjection.ToWorld(new Vector3(x, y, z));
}
