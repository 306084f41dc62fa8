using Client.Core.Messenger;
using Client.Core.Session;
using Engine.Core;
using Engine.UI;

namespace Client.Ui;

/// <summary>Sizes its widgets to cover the whole screen at the design's aspect, again after every resolution change.</summary>
public class SetWidgetSizeByScreenScale : Behaviour
{
    public List<UIWidget> Targets = [];

    public void FixWidgetsSize()
    {
        // The design size scaled by the larger of the two screen-to-design ratios, rounded up; in whole numbers, since
        // a float ratio such as 780 / 720 makes 1690 come out a unit too tall.
        var screen = ScreenInfo.Instance;
        long width = screen.UIFullScreenWidth;
        long height = screen.UIFullScreenHeight;
        var designWidth = (long)ScreenInfo.DevelopWidth;
        var designHeight = (long)ScreenInfo.DevelopHeight;
        var coverWidth = Math.Max(width, CeilingDivide(height * designWidth, designHeight));
        var coverHeight = Math.Max(height, CeilingDivide(width * designHeight, designWidth));
        foreach (var widget in Targets)
        {
            widget.Width = (int)coverWidth + 2;
            widget.Height = (int)coverHeight + 2;
        }
    }

    private static long CeilingDivide(long value, long by) => (value + by - 1) / by;

    protected override void Start()
    {
        Messenger.AddListener(MessengerKeyDefine.Key_ResolutionChange, FixWidgetsSize);
        FixWidgetsSize();
    }

    protected override void OnDestroy() => Messenger.RemoveListener(MessengerKeyDefine.Key_ResolutionChange, FixWidgetsSize);
}
