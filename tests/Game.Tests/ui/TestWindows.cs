using Client.Ui;

namespace Client.Tests.Ui;

/// <summary>Opens a window's root behaviour the way the window manager does, without the manager.</summary>
internal static class TestWindows
{
    public static UIInfo Info(string className) => new(new UISystemDetailInfo { ClassName = className, AssetBundleName = "ui/" + className.ToLowerInvariant() });

    public static UIInfo Open(UIBase window, string className = "UITest")
    {
        var info = Info(className);
        window.OpenWindow(null, info);
        return info;
    }
}
