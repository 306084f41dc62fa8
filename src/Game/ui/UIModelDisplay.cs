using Engine.Core;

namespace Client.Ui;

/// <summary>Shows a model on the UI; scripts find it on an object and handle it as an opaque component.</summary>
public class UIModelDisplay : Behaviour
{
}
