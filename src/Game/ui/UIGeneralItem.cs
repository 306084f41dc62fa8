using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// A general list item of a window (a tab button among others): an icon, a caption, a highlight sprite, a second
/// label, a red-dot object and further objects a window may use as it likes.
/// </summary>
public class UIGeneralItem : Behaviour
{
    public UISprite? Icon;

    public UILabel? Description;

    public UISprite? ExtSpr;

    public UILabel? ExtLabel;

    public GameObject? ExtObj;

    public List<GameObject> mExtendObj = [];
}
