using Engine.Core;

namespace Client.Player;

/// <summary>An attribute entry of an item's description; scripts handle it as an opaque component.</summary>
public class UIMagicAttribItem : Behaviour
{
}
