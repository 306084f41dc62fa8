using Engine.Core;

namespace Client.Ui;

/// <summary>A tab of a tabbed window and its page, none until the tab is first selected.</summary>
public sealed class TabWindowPair
{
    public string TabName = string.Empty;

    public GameObject? Window;
}
