using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Client.Player;

/// <summary>One attribute line of an item's description: name, current value, and an arrow to the next value when there is one.</summary>
public class UIMagicAttribItem : Behaviour
{
    public UILabel? PropertyNameLabel;
    public UILabel? CurrentValueLabel;
    public UISprite? ArrowSpr;
    public UILabel? NextName;
    public UILabel? NextValueLabel;

    /// <summary>Where the current value sits when no next value follows it.</summary>
    public Vector3 OnlyShowCurValuePos;

    private bool _mInit;
    private Vector3 _mOrgLabelPos;

    public void SetText(string name, string current, string next)
    {
        name ??= string.Empty;
        current ??= string.Empty;
        next ??= string.Empty;
        if (!_mInit && CurrentValueLabel is not null)
        {
            _mOrgLabelPos = CurrentValueLabel.Transform.LocalPosition;
            _mInit = true;
        }

        if (PropertyNameLabel is not null)
        {
            PropertyNameLabel.Text = name;
        }

        if (current.Length == 0 && name.Length > 0)
        {
            current = "0";
        }

        if (CurrentValueLabel is not null)
        {
            CurrentValueLabel.Text = current;
        }

        var hasNext = next.Length > 0;
        NextValueLabel?.GameObject.SetActive(hasNext);
        ArrowSpr?.GameObject.SetActive(hasNext);
        if (hasNext && NextValueLabel is not null)
        {
            NextValueLabel.Text = next;
        }

        if (CurrentValueLabel is not null)
        {
            CurrentValueLabel.Transform.LocalPosition = hasNext ? _mOrgLabelPos : OnlyShowCurValuePos;
        }
    }
}
