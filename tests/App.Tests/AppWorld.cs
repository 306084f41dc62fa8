using Client.Core.Script;
using Client.Resources;
using Client.Shell;
using Client.Ui;
using Client.Tests;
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
        Port = FreePort();
        NameAddresses($"http://127.0.0.1:{Port}");
    }

    /// <summary>The free loopback port the copy names in place of the sample's 27801.</summary>
    public int Port { get; }

    public GameStateType? State => GameFSM.Instance?.CurrentState?.StateType;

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

    /// <summary>The client in its desktop window, driven by the world's input; the display must be set first.</summary>
    public AppWindow? Window { get; private set; }

    public AppWindow OpenWindow()
    {
        Window = AppWindow.Open(Paths, Input);
        App = Window.App;
        return Window;
    }

    public ClientApp Start(IRenderer? renderer = null) =>
        App = ClientApp.Start(new AppStartOptions { Paths = Paths, Renderer = renderer ?? new NullRenderer(), Input = Input });

    /// <summary>Points the edition's server list and the update server of the copy at another base address.</summary>
    public void NameAddresses(string baseAddress)
    {
        foreach (var file in (string[])[ContentFile(Path.Combine("edition", "LocalHost.json")), ContentFile(PackagedVersion.FileName)])
        {
            var text = File.ReadAllText(file);
            text = System.Text.RegularExpressions.Regex.Replace(text, "http://127\\.0\\.0\\.1:\\d+", baseAddress);
            File.WriteAllText(file, text);
        }
    }

    /// <summary>Bundles and downloads finish on worker threads: each frame gives them a millisecond, at most 3,000 frames.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Clock;
        for (var frame = 0; !condition(); frame++)
        {
            Assert.True(frame < 3000, "the client did not reach " + what + " within 3,000 frames; now in " + State
                + "; errors and warnings: " + string.Join(" | ", Log.Entries.Where(e => e.Level >= LogLevel.Warning)
                    .Select(e => e.Message).Where(m => !m.Contains("not part of this build yet", StringComparison.Ordinal)).Take(8)));
            clock.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    public IEnumerable<string> Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose()
    {
        App?.Dispose();
        Window?.Dispose();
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

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string Pack()
    {
        var output = Path.Combine(Path.GetTempPath(), "app-content-" + Guid.NewGuid().ToString("N"));
        new Packer(Options(Repository.Content, output)).Run();
        return output;
    }

    /// <summary>The packer's settings of the App's build: the repository's development key and wire constants.</summary>
    public static PackerOptions Options(string content, string output) =>
        new(content, output, Path.Combine(content, "keys", "bundle-key.json"),
            CipherConstantsFile: Path.Combine(content, "keys", ContentPacker.Program.DevelopmentCipherConstantsFile));

    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
