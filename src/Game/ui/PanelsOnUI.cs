using Engine.UI;

namespace Client.Ui;

/// <summary>A panel of a window and how far above the window's start order it sorts.</summary>
public sealed class PanelsOnUI
{
    public UIPanel? Panel;

    public int SortOrder;
}
