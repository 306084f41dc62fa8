using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>A magic entry of a window's list: its name, its value now and, behind an arrow, the value it goes to.</summary>
public class MagicItem : Behaviour
{
    /// <summary>The name label; the object's own name stays <see cref="Component.Name"/> of the base.</summary>
    public new UILabel? Name;

    public UILabel? CurValue;

    public UILabel? NextValue;

    public GameObject? Arrow;

    public void Set(string name, string curValue, string? nextValue)
    {
        Name?.Text = name;
        CurValue?.Text = curValue;
        var hasNext = !string.IsNullOrEmpty(nextValue);
        NextValue?.Text = hasNext ? nextValue! : string.Empty;
        Arrow?.SetActive(hasNext);
    }
}
