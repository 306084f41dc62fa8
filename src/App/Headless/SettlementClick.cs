using Client.Ui;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;

namespace App.Headless;

/// <summary>
/// Answers the run's settlement the way a player does: once the settlement window shows, its button is pressed
/// through the widget kit's test driver on the client's own input, so the run leaves its settlement as in the window.
/// </summary>
public sealed class SettlementClick(ClientApp app, ManualClock clock)
{
    public const string Window = "UISettle";
    public const string Button = "Ok";

    /// <summary>Presses the button while the window shows; null, or why the run cannot press it.</summary>
    public string? Press()
    {
        if (UIManager.Instance.GetUIInfo(Window) is not { OpenState: eUIState.Opened, RootUI: { } window }
            || !window.GameObject.ActiveInHierarchy
            || window.Transform.Find(Button) is not { } button)
        {
            return null;
        }

        if (app.Input is not ManualInputSource input || app.Boot.UICamera is not { } camera)
        {
            return "the settlement waits for a click, and the client has no input the run can press";
        }

        new UITestDriver(clock, input, camera).Click(button.GetPath());
        return null;
    }
}
