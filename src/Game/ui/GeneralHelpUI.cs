using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>A help panel with its open and close buttons; the window that owns it binds the buttons.</summary>
public class GeneralHelpUI : Behaviour
{
    public UIButton? btnHelp;

    public UIButton? btnClose;

    public GameObject? helpObj;

    public void Show() => helpObj?.SetActive(true);

    public void Hide() => helpObj?.SetActive(false);
}
