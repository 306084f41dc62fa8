using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>One system button of a controller, edited on the template: the button, its two tips and its grid.</summary>
public sealed class UISystemBtnInfo
{
    public string UIClassName = string.Empty;
    public UIButton? SystemBtn;
    public GameObject? TipsObj;
    public GameObject? AdTips;
    public UIGrid? ParentGrid;
    public bool UseDefaultClickEvent = true;
    public bool IsOpen;

    /// <summary>Shows or hides the button and lays its grid out again, scrolled back to the start.</summary>
    public void SetState(bool open)
    {
        IsOpen = open;
        SystemBtn?.GameObject.SetActive(open);
        if (ParentGrid is not { } grid)
        {
            return;
        }

        if (!grid.GameObject.ActiveSelf)
        {
            grid.GameObject.SetActive(true);
        }

        grid.Reposition();
        ScrollViewAbove(grid.Transform)?.ResetPosition();
    }

    /// <summary>Tips show on open buttons only; a locked button's tips stay as they are.</summary>
    public void SetTipsState(eRedTipsState state)
    {
        if (!IsOpen)
        {
            return;
        }

        AdTips?.SetActive(state == eRedTipsState.Ad);
        TipsObj?.SetActive(state == eRedTipsState.Normal);
    }

    private static UIScrollView? ScrollViewAbove(Transform from)
    {
        for (var t = from.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIScrollView>() is { } view)
            {
                return view;
            }
        }

        return null;
    }
}
