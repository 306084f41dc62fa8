using Client.Core.Script;
using Client.Resources;
using Client.Shell;
using Client.Ui;
using ContentPacker;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;

namespace App.Tests;

/// <summary>
/// A private copy of the packaged content (packed once per run) and a temporary user data folder, from which the
/// App's own start runs on the null renderer and the manual clock, with the log captured. The test may change the
/// copy before the start. Disposing stops the client and puts back the process-wide state it set.
/// </summary>
internal sealed class AppWorld : IDisposable
{
    private static readonly Lazy<string> Packed = new(Pack);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-" + Guid.NewGuid().ToString("N"));

    public AppWorld()
    {
        Paths = new AppPaths(Path.Combine(_folder, AppPaths.ContentFolderName), Path.Combine(_folder, "userdata"));
        CopyFolder(Packed.Value, Paths.ContentFolder);
        Directory.CreateDirectory(Paths.PersistentDataFolder);
    }

    public AppPaths Paths { get; }

    public CapturingLogSink Log { get; } = new();

    public ManualInputSource Input { get; } = new();

    public ClientApp? App { get; private set; }

    public ManualClock Clock => new(App?.Host ?? throw new InvalidOperationException("the client has not started"));

    public string ContentFile(string relative) => Path.Combine(Paths.ContentFolder, relative);

    /// <summary>Stores the privacy acceptance as an earlier run would have.</summary>
    public void AcceptPrivacy()
    {
        var preferences = Preferences.InDataFolder(Paths);
        preferences.SetInt(GameInit.PrivacyKey, 1);
        preferences.Save();
    }

    public ClientApp Start() => App = ClientApp.Start(new AppStartOptions { Paths = Paths, Renderer = new NullRenderer(), Input = Input });

    public IEnumerable<string> Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose()
    {
        App?.Dispose();
        Log.Dispose();
        NtModule.Platform = new NtModulePlatform();
        BundleSources.Current = null;
        EditionConfig.Reset();
        EditionConfig.Resources = null;
        DynamicAtlasMgr.Reset();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
            // A file still held open elsewhere only leaves a temporary folder behind.
        }
    }

    private static string Pack()
    {
        var output = Path.Combine(Path.GetTempPath(), "app-content-" + Guid.NewGuid().ToString("N"));
        new Packer(new PackerOptions(Repository.Content, output, Path.Combine(Repository.Content, "keys", "bundle-key.json"))).Run();
        return output;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
