using Engine.Core;

namespace Client.Player;

/// <summary>An item icon widget; scripts handle it as an opaque component.</summary>
public class UIPropItem : Behaviour
{
}
