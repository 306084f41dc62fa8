using Client.Shell;
using Client.Shell.Boot;
using Client.Shell.Bridge;
using Client.Shell.Reports;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Platform.AppModule;
using Engine.Platform.Device;

namespace Client.Tests.Shell;

/// <summary>
/// A host on the null renderer and the manual clock, with a preference store in a temporary file, the client's
/// layers, a scripted app module behind the bridge and the log captured. Disposing quits the host, which destroys
/// the shell's components and clears their instances, and empties the analytics registry the boot fills.
/// </summary>
internal sealed class ShellWorld : IDisposable
{
    public const string BootObject = "GameInit";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shell-" + Guid.NewGuid().ToString("N"));

    public ShellWorld(float frameSeconds = 1f / 60f, IRuntimePermissions? permissions = null)
    {
        Directory.CreateDirectory(_folder);
        ShellServices.Register();
        Input = new ManualInputSource();
        Host = new Host(null, Input) { Preferences = new Preferences(Path.Combine(_folder, Preferences.FileName)) };
        Clock = new ManualClock(Host, frameSeconds);
        ClientLayers.Define(Host.World.Layers);
        Answers = new AppModuleMessenger(Host.MainThread, NtModule.AllowList(BootObject, ("UIDialog", "OnOk")));
        Module = new ScriptedAppModule(Answers);
        Brightness = new DesktopBrightness(Host.MainThread);
        Clipboard = new RecordedClipboard();
        Permissions = permissions ?? new DesktopPermissions();
        NtModule.Platform = new NtModulePlatform
        {
            Module = Module,
            Answers = Answers,
            Permissions = Permissions,
            Brightness = Brightness,
            Clipboard = Clipboard,
        };
        NtModule.SessionID = string.Empty;
    }

    public Host Host { get; }

    public ManualClock Clock { get; }

    public ManualInputSource Input { get; }

    public AppModuleMessenger Answers { get; }

    public ScriptedAppModule Module { get; }

    public DesktopBrightness Brightness { get; }

    public RecordedClipboard Clipboard { get; }

    public IRuntimePermissions Permissions { get; }

    public CapturingLogSink Log { get; } = new();

    public string Folder => _folder;

    public T Add<T>(string name = "obj")
        where T : Component, new() => new GameObject(name, Host.World).AddComponent<T>();

    /// <summary>Sends an answer to the boot object as the module would.</summary>
    public void Answer(string method, string text) => Answers.Send(new AppModuleAnswer(BootObject, method, text));

    public IEnumerable<string> Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose()
    {
        Host.Quit();
        Log.Dispose();
        NtModule.Platform = new NtModulePlatform();
        DataReportManager.Instance.DeInit();
        DataReportManager.Instance.mReportList.Clear();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
            // A file still held open elsewhere only leaves a temporary folder behind.
        }
    }
}
