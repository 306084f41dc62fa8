using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a trigger region.</summary>
public sealed class VRegionMonster : Behaviour
{
    public LRegionMonster? Logic;

    public bool Triggered;
}
