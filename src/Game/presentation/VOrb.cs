using System.Numerics;
using Engine.Core;

namespace Client.Presentation;

/// <summary>What the two orb views share: where the orb seems to fly and whether it has arrived.</summary>
public abstract class VOrb : Behaviour
{
    /// <summary>Set by the logic when the orb reaches its hero; the view then removes itself.</summary>
    public bool Arrived;

    /// <summary>The room point under the HUD element the orb seems to fly to; this client's own.</summary>
    public Vector3? Target { get; private set; }

    public void SetTarget(float x, float y, float z) => Target = HudProjection.ToWorld(new Vector3(x, y, z));
}
