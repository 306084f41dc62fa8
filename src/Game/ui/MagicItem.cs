using Engine.Core;

namespace Client.Ui;

/// <summary>A magic entry of a window's list; scripts handle it as an opaque component.</summary>
public class MagicItem : Behaviour
{
}
