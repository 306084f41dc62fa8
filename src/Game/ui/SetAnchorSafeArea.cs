using Client.Core.Session;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>
/// Moves anchored widgets out of the unsafe top: by the unsafe height beyond <see cref="IgnoreUnSafeHeight"/>, at most
/// <see cref="MaxOffset"/> minus it; twice that for a widget pivoted on its middle row, whose anchor moves both edges.
/// </summary>
public class SetAnchorSafeArea : Behaviour
{
    public const int MaxOffset = 85;

    public List<UIWidget> Targets = [];

    public int IgnoreUnSafeHeight = 50;

    protected override void Start()
    {
        var shift = Math.Min((int)ScreenInfo.Instance.UnSafeHeight - IgnoreUnSafeHeight, MaxOffset - IgnoreUnSafeHeight);
        if (shift <= 0)
        {
            return;
        }

        foreach (var widget in Targets)
        {
            switch ((int)widget.Pivot / 3)
            {
                case 0:
                    widget.TopAnchorAbsolute -= shift;
                    break;
                case 1:
                    widget.TopAnchorAbsolute -= 2 * shift;
                    break;
                default:
                    widget.BottomAnchorAbsolute -= shift;
                    break;
            }

            widget.UpdateAnchors();
        }
    }
}
