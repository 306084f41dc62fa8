using Client.Combat;
using Engine.Core;

namespace Client.Presentation;

/// <summary>The view of a portal to the next room.</summary>
public sealed class VEntrancePortal : Behaviour
{
    public LEntrancePortal? Logic;
}
