using Client.Core.Session;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>Lowers the top anchor of a widget on its own object, pivoted on its middle row, out of the notch.</summary>
public class ScreenAdapter : Behaviour
{
    protected override void Start()
    {
        if (GameObject.GetComponent<UIWidget>() is { Pivot: UIPivot.Left or UIPivot.Center or UIPivot.Right } widget)
        {
            widget.TopAnchorAbsolute -= 2 * (int)ScreenInfo.Instance.UnSafeHeight;
        }
    }
}
