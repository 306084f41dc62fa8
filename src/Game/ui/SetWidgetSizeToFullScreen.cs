/*
 * Applies the UI's full-screen size plus two units to the listed widgets, once in Start and again
 * on each resolution message until the object is destroyed.
 */
using Client.Core.Messenger;
using Client.Core.Session;
using Engine.Core;
using Engine.Core.Templates;
using Engine.UI;

namespace Client.Ui;

/// <summary>Sizes its widgets to the full screen, in width, height or both, again after every resolution change.</summary>
public class SetWidgetSizeToFullScreen : Behaviour
{
    public List<WidgetInfo> Targets = [];

    public void FixWidgetsSize()
    {
        var screen = ScreenInfo.Instance;
        foreach (var info in Targets)
        {
            if (info.Widget is not { } widget)
            {
                continue;
            }

            // The two flags are independent; a side whose flag is off keeps its present size.
            if (info.FixWidth)
            {
                widget.Width = screen.UIFullScreenWidth + 2;
            }

            if (info.FixHeight)
            {
                widget.Height = screen.UIFullScreenHeight + 2;
            }
        }
    }

    protected override void Start()
    {
        // The direct call that follows sizes the widgets without waiting for a message. OnDestroy
        // has to remove this same method, or the messenger would go on calling a destroyed object.
        Messenger.AddListener(MessengerKeyDefine.Key_ResolutionChange, FixWidgetsSize);
        FixWidgetsSize();
    }

    protected override void OnDestroy() => Messenger.RemoveListener(MessengerKeyDefine.Key_ResolutionChange, FixWidgetsSize);

    /// <summary>One widget and the sides it stretches.</summary>
    [TemplateRecord]
    public sealed class WidgetInfo
    {
        public UIWidget? Widget;

        public bool FixWidth;

        public bool FixHeight;
    }
}
