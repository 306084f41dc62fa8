using Client.Resources;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>One tab of a <see cref="TabSwitcher"/>: its caption, its selection mark and its page, when the template prepared one.</summary>
public class TabSwitcherItem : Behaviour
{
    public UILabel? lbName;

    public GameObject? Select;

    public GameObject? UITab;

    [NonSerialized]
    public UISystemTabInfo? info;

    [NonSerialized]
    public AssetRequest? request;
}
