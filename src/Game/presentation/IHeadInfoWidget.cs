using HeadInfo;

namespace Client.Presentation;

/// <summary>The scripts' side of the head-top widgets: they fill each widget and say how large it is.</summary>
public interface IHeadInfoWidget
{
    void UpdateWidgetState(int widgetId, int infoType, WidgetInfo widgetInfo);

    void UpdateWidgetValue(int widgetId, int infoType, WidgetInfo widgetInfo);

    void Recycle(int widgetId);

    int GetHeight(int widgetId);

    int GetWidth(int widgetId);
}
