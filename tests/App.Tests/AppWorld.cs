using System.Diagnostics;
using Client.Core.Script;
using Client.Core.Session;
using Client.Core.Table;
using Client.Resources;
using Client.Shell.Boot;
using Client.Shell.Bridge;
using Client.Shell.LoginRoad;
using Client.Shell.States;
using Client.Ui;
using Client.Tests;
using Client.Core.Messenger;
using ContentPacker;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using LocalServer;

namespace App.Tests;

/// <summary>What an <see cref="AppWorld"/> boots: the account's roles, the transport, changes to the local server's seed.</summary>
internal sealed record AppWorldOptions
{
    /// <summary>False gives the development account an empty role list, so the road goes through role creation.</summary>
    public bool AccountHasRole { get; init; } = true;

    /// <summary>The boot template's transport in the packaged copy; the local server listens on the same one.</summary>
    public NetClientType Transport { get; init; } = NetClientType.Default;

    /// <summary>True packs a copy whose boot template turns the birth compass on, so role creation starts at "UICOL".</summary>
    public bool ShowUICol { get; init; }

    /// <summary>True packs a copy whose sample hero has 1 HP, so that the first hit kills it.</summary>
    public bool FrailHero { get; init; }

    /// <summary>The app module settings' development account the client signs in with, as the window's switch gives it.</summary>
    public int Account { get; init; } = 1;

    /// <summary>Further changes to the local server's seed (another account, a fault), after the two above.</summary>
    public Func<LocalPeersOptions, LocalPeersOptions>? LocalServer { get; init; }
}

/// <summary>
/// A private copy of the packaged content (packed once per run and transport) and a temporary user data folder, from
/// which the App's own start runs on the null renderer (or the caller's) and the manual clock, with the log captured.
/// The test may change the copy before the start; <see cref="BootTo"/> drives the road as a player would. Disposing
/// stops the client and puts back the process-wide state it set.
/// </summary>
internal sealed class AppWorld : IDisposable
{
    /// <summary>Frames any boot step may take; bundles and downloads get a millisecond of each.</summary>
    public const int FrameLimit = 3000;

    private static readonly Lazy<string> Packed = new(() => Pack(Repository.Content));
    private static readonly Lazy<string> PackedWebSocket = new(PackWebSocket);
    private static readonly Lazy<string> PackedCompass = new(() => PackChanged("\"ShowUICol\": false", "\"ShowUICol\": true"));
    private static readonly Lazy<string> PackedFrail = new(() => PackChanged(
        "local HeroHp, HeroMp, HeroAttack = 1000, 100, 50", "local HeroHp, HeroMp, HeroAttack = 1, 100, 50", Path.Combine("scripts", "dungeon", "dungeonmanager.lua")));

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "app-" + Guid.NewGuid().ToString("N"));
    private readonly AppWorldOptions _options;
    private bool _startPressed;
    private bool _createPressed;
    private bool _compassPressed;
    private readonly Callback<string> _onTips;
    private bool _hearsTips;

    public AppWorld(AppWorldOptions? options = null)
    {
        _options = options ?? new AppWorldOptions();
        Paths = new AppPaths(Path.Combine(_folder, AppPaths.ContentFolderName), Path.Combine(_folder, "userdata"));
        var packed = _options.FrailHero ? PackedFrail : _options.ShowUICol ? PackedCompass : _options.Transport == NetClientType.WebSocket ? PackedWebSocket : Packed;
        CopyFolder(packed.Value, Paths.ContentFolder);
        Directory.CreateDirectory(Paths.PersistentDataFolder);
        Port = LoopbackPort.Free();
        NameAddresses($"http://127.0.0.1:{Port}");
        _onTips = text => TipsSeen.Add($"{State}: {text}");
    }

    /// <summary>A second world on the user data folder of an earlier one (its content copy is fresh).</summary>
    public AppWorld(AppWorld earlier, AppWorldOptions? options = null)
        : this(options)
    {
        Directory.Delete(Paths.PersistentDataFolder, true);
        CopyFolder(earlier.Paths.PersistentDataFolder, Paths.PersistentDataFolder);
    }

    /// <summary>The free loopback port the copy names in place of the sample's 27801.</summary>
    public int Port { get; private set; }

    public GameStateType? State => GameFSM.Instance?.CurrentState?.StateType;

    public AppPaths Paths { get; }

    public CapturingLogSink Log { get; } = new();

    public ManualInputSource Input { get; } = new();

    public ClientApp? App { get; private set; }

    public ManualClock Clock => new(App?.Host ?? throw new InvalidOperationException("the client has not started"));

    /// <summary>The desktop app module's development account in the packaged copy: the one the local server signs in.</summary>
    public Engine.Platform.AppModule.DevelopmentAccount Account =>
        Engine.Platform.AppModule.DesktopAppModuleSettings.Load(ContentFile(ClientApp.AppModuleSettingsFile)).Account!;

    public string ContentFile(string relative) => Path.Combine(Paths.ContentFolder, relative);

    /// <summary>
    /// The built App beside the world's content copy, which names a free port, so that a process of it starts on
    /// that content; the path of its App.dll.
    /// </summary>
    public string CopyBuiltApp()
    {
        var folder = Path.GetDirectoryName(Paths.ContentFolder)!;
        var built = AppContext.BaseDirectory;
        foreach (var file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(folder, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        return Path.Combine(folder, "App.dll");
    }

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
        Window = AppWindow.Open(Paths, adjust: options => options with { Input = Input, LocalServer = Seed });
        App = Window.App;
        return Window;
    }

    /// <summary>The client in its desktop window on the window's own keyboard and mouse; the road's buttons are pressed through <see cref="Press"/>.</summary>
    public AppWindow OpenWindowWithItsOwnInput()
    {
        Window = AppWindow.Open(Paths, adjust: options => options with { LocalServer = Seed });
        App = Window.App;
        return Window;
    }

    /// <summary>How the road's buttons are pressed, given a control's scene path; by default the widget kit's test driver on the world's input.</summary>
    public Action<string>? Press { get; set; }

    /// <summary>The windows of the road seen open after any frame.</summary>
    public HashSet<string> WindowsSeen { get; } = [];

    /// <summary>Each state the road entered, in order, with the frames and wall time spent in it (the last one so far).</summary>
    public List<StateVisit> Visits { get; } = [];

    /// <summary>Each loading tip of the road, after the state current when it was given.</summary>
    public List<string> TipsSeen { get; } = [];

    /// <summary>
    /// Starts the client. The port was free when the world chose it, but another process may bind it before the local
    /// server does; the start then moves the copy to another free port, unless the test holds the port on purpose.
    /// </summary>
    public ClientApp Start(IRenderer? renderer = null, Action<Host>? prepareHost = null, bool anotherPortWhenBusy = true, QuitRequest? quit = null)
    {
        var options = new AppStartOptions
        {
            Paths = Paths,
            Renderer = renderer ?? new NullRenderer(),
            Input = Input,
            PrepareHost = prepareHost,
            LocalServer = Seed,
            Quit = quit,
            Account = _options.Account,
        };
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                App = ClientApp.Start(options);
                break;
            }
            catch (AppStartException ex) when (anotherPortWhenBusy && attempt < 3 && ex.InnerException is PortInUseException busy && busy.Port == Port)
            {
                Port = LoopbackPort.Free();
                NameAddresses($"http://127.0.0.1:{Port}");
            }
        }

        // The kit's lines reach the captured log as they do in the App's process.
        yvLockstep.LockstepLog.SetSink(Program.ForwardKitLog);

        // Heard only while this world's client runs: an earlier world's end may clear the messenger.
        Messenger<string>.AddListener(MessengerKeyDefine.Key_LoadingTips, _onTips);
        _hearsTips = true;
        return App;
    }

    /// <summary>
    /// Starts the client unless it runs and plays the road until <paramref name="state"/> is current (for Login with
    /// "UILogin" open; for the hall with its windows open, the login ended and the loading screen gone): the start
    /// button of "UILogin" and the creation button of "UICreateRole" are pressed through the widget kit's test driver
    /// when they appear.
    /// </summary>
    public void BootTo(GameStateType state)
    {
        if (App is null)
        {
            Start();
        }

        RunUntil(() => Reached(state), state.ToString());
    }

    public static bool WindowOpen(string name) => UIManager.Instance.IsOpened(name);

    /// <summary>The scene path of a control of an open window, for the test driver.</summary>
    public static string ControlPath(string window, string control) =>
        PathOf(UIManager.Instance.GetUIByName(window)?.Transform ?? throw new InvalidOperationException($"\"{window}\" is not open")) + "/" + control;

    /// <summary>The scene path of an object, for the test driver.</summary>
    public static string PathOf(Engine.Core.Transform node) => node.Parent is { } parent ? PathOf(parent) + "/" + node.GameObject.Name : node.GameObject.Name;

    /// <summary>The widget kit's test driver on the UI camera of the boot objects.</summary>
    public UITestDriver Driver() => new(Clock, Input, App?.Boot.UICamera ?? throw new InvalidOperationException("the boot objects have no UI camera"));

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

    /// <summary>
    /// Bundles and downloads finish on worker threads: each frame gives them a millisecond, at most
    /// <see cref="FrameLimit"/> frames; past that the run fails naming where the client stands. The benchmark shares
    /// this world, so the failure is an exception rather than a test assertion.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Clock;
        for (var frame = 0; !condition(); frame++)
        {
            if (frame >= FrameLimit)
            {
                throw new TimeoutException($"the client did not reach {what} within {FrameLimit} frames; now in {State}; open: {string.Join(",", RoadWindows.Where(WindowOpen))}; login ended: {GameClient.Instance?.IsLoginEnd}; loading screen shown: {LoadingScreenShown}; errors and warnings: "
                    + string.Join(" | ", Log.Entries.Where(e => e.Level >= LogLevel.Warning)
                        .Select(e => e.Message).Where(m => !m.Contains("not part of this build yet", StringComparison.Ordinal)).Take(8)));
            }

            Play();
            var started = Stopwatch.GetTimestamp();
            clock.RunFrames(1);
            var frameTime = Stopwatch.GetElapsedTime(started);
            WindowsSeen.UnionWith(RoadWindows.Where(WindowOpen));
            Thread.Sleep(1);
            Count(frameTime, Stopwatch.GetElapsedTime(started));
        }
    }

    public IEnumerable<string> Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose()
    {
        if (_hearsTips)
        {
            Messenger<string>.RemoveListener(MessengerKeyDefine.Key_LoadingTips, _onTips);
            _hearsTips = false;
        }

        (GameStateManager.Instance.GetState(GameStateType.LoadNtModule) as LoadNtModuleState)?.ForgetAppModule();
        App?.Dispose();
        Window?.Dispose();
        yvLockstep.LockstepLog.SetSink(null);
        Log.Dispose();
        StringsMgr.Clear();
        PlayerRandName.Reset();
        UIManager.Instance.ForgetWindows();
        NtModule.Platform = new NtModulePlatform();
        BundleSources.Current = null;
        EditionConfig.Reset();
        BuiltinResourceHolder.Resources = null;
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

    private static readonly string[] RoadWindows = ["UILogin", "UIRoleList", "UICOL", "UICreateRole", "UIMain", "UIDungeon"];

    private bool Reached(GameStateType state) => State == state && state switch
    {
        GameStateType.Login => WindowOpen("UILogin"),
        GameStateType.Hall => WindowOpen("UIMain") && WindowOpen("UIDungeon") && GameClient.Instance is { IsLoginEnd: true } && !LoadingScreenShown,
        _ => true,
    };

    private bool LoadingScreenShown => App!.Boot.GameObject.GetComponentInChildren<UILoading>(includeInactive: true) is { GameObject.ActiveSelf: true };

    private LocalPeersOptions Seed(LocalPeersOptions seed)
    {
        seed = seed with { AccountHasRole = _options.AccountHasRole };
        return _options.LocalServer?.Invoke(seed) ?? seed;
    }

    // What a player does on the way: one press of each window's button once the window is open.
    private void Play()
    {
        if (!_startPressed && State == GameStateType.Login && WindowOpen("UILogin"))
        {
            _startPressed = true;
            Click(ControlPath("UILogin", "Start"));
        }
        else if (!_compassPressed && State == GameStateType.CreateRole && WindowOpen("UICOL")
            && App!.Host.World.Find(ControlPath("UICOL", "OK")) is { ActiveSelf: true })
        {
            // The compass waits at its pause mark with the confirm button shown; then the enter button.
            _compassPressed = true;
            Click(ControlPath("UICOL", "OK"));
            Click(ControlPath("UICOL", "Enter"));
        }
        else if (!_createPressed && State == GameStateType.CreateRole && WindowOpen("UICreateRole"))
        {
            _createPressed = true;
            Click(ControlPath("UICreateRole", "Create"));
        }
    }

    private void Click(string path)
    {
        if (Press is { } press)
        {
            press(path);
        }
        else
        {
            Driver().Click(path);
        }
    }

    private void Count(TimeSpan frameTime, TimeSpan wallTime)
    {
        if (State is not { } state)
        {
            return;
        }

        if (Visits.Count == 0 || Visits[^1].State != state)
        {
            Visits.Add(new StateVisit(state));
        }

        Visits[^1].Frames++;
        Visits[^1].FrameTime += frameTime;
        Visits[^1].WallTime += wallTime;
    }

    private static string Pack(string content)
    {
        var output = Path.Combine(Path.GetTempPath(), "app-content-" + Guid.NewGuid().ToString("N"));
        new Packer(Options(content, output)).Run();
        return output;
    }

    // A build whose boot template names the WebSocket transport: the repository's content with that one setting changed.
    private static string PackWebSocket() => PackChanged("\"NetClientType\": \"Default\"", "\"NetClientType\": \"WebSocket\"");

    // The repository's content with one setting of a file (by default the boot template) changed.
    private static string PackChanged(string setting, string changedTo, string? file = null)
    {
        var content = Path.Combine(Path.GetTempPath(), "app-source-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Repository.Content, content);
        var boot = Path.Combine(content, file ?? Path.Combine("ui", "boot", "boot.json"));
        var text = File.ReadAllText(boot);
        var changed = text.Replace(setting, changedTo, StringComparison.Ordinal);
        if (changed == text)
        {
            throw new InvalidDataException($"'{boot}' names no {setting} to change");
        }

        File.WriteAllText(boot, changed);
        return Pack(content);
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

/// <summary>One stay in a state: the frames it took, the time inside them, and the wall time with the workers' millisecond.</summary>
internal sealed class StateVisit(GameStateType state)
{
    public GameStateType State { get; } = state;

    public int Frames { get; set; }

    public TimeSpan FrameTime { get; set; }

    public TimeSpan WallTime { get; set; }
}
