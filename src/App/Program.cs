using Engine.Assets;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace App;

public static class Program
{
    private const string ApplicationName = "Client";

    public static int Main()
    {
        try
        {
            var paths = AppPaths.ForApplication(ApplicationName);
            var loader = new TemplateLoader(ComponentRegistry.WithEngineTypes(), new BundleFolderSource(paths.ContentFolder));
            using var window = RaylibWindow.Open(ApplicationName, ScreenInfo.DesignWidth, ScreenInfo.DesignHeight);
            using var renderer = new RaylibRenderer();
            var host = new Host(renderer, new RaylibInputSource()) { Preferences = Preferences.InDataFolder(paths) };
            host.Time.TargetFrameRate = 60;
            window.PrepareFrame(host);
            loader.LoadTemplate("ui/boot", "boot").Instantiate(host.World);
            window.Run(host);
            return 0;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "the client stopped");
            return 1;
        }
    }
}
