using Engine.Core;

namespace Client.Ui;

/// <summary>A general list item of a window; scripts handle it as an opaque component.</summary>
public class UIGeneralItem : Behaviour
{
}
