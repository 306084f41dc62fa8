using Client.Core.Session;
using Client.Resources;
using Client.Shell.Boot;
using Client.Shell.Bridge;
using Client.Shell.Store;
using Client.Ui;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Platform.AppModule;
using Engine.Platform.Device;
using Engine.Platform.Sdk;
using LocalServer;
using CoreUtils = Client.Core.Utils.Utils;

namespace App;

/// <summary>
/// The client's start: the folders set, the parts registered, the app module and device services in place, the
/// boot objects made from the packaged content and, for a build that names a server on this machine, the local
/// server listening, all before the first frame. The caller runs the frames of <see cref="Host"/>; disposing quits
/// the host and stops the local server.
/// </summary>
public sealed class ClientApp : IDisposable
{
    public const string ApplicationName = "Client";
    public const string BootBundle = "ui/boot";
    public const string BootTemplate = "boot";
    public const string UpdateScreenTemplate = "updatescreen";
    public const string LoadingScreenTemplate = "uiloading";

    /// <summary>The desktop app module's settings in the packaged content: its answer object and development account.</summary>
    public const string AppModuleSettingsFile = "appmodule.json";

    private bool _disposed;
    private int _quitRequested;

    private ClientApp(Host host, IInputSource input, GameInit boot, LocalPeers? localServer)
    {
        Host = host;
        Input = input;
        Boot = boot;
        LocalServer = localServer;
    }

    public Host Host { get; }

    /// <summary>Where the host samples the player's input: a test or the run without a window presses through it.</summary>
    public IInputSource Input { get; }

    public GameInit Boot { get; }

    /// <summary>The local test server, when the build's addresses name this machine.</summary>
    public LocalPeers? LocalServer { get; }

    /// <summary>The window's caption: the application, and the local server when one runs.</summary>
    public string WindowTitle => LocalServer is { } server ? $"{ApplicationName} — {LocalServerLine(server.HttpPort)}" : ApplicationName;

    private static readonly TimeSpan _localServerProbeTimeOut = TimeSpan.FromSeconds(2);

    public static string LocalServerLine(int port) => $"local test server at {LocalServerAddress.Host}:{port}";

    public static ClientApp Start(AppStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var paths = options.Paths;
        var version = PackagedVersion.Read(paths.ContentFolder);
        var appModule = ReadAppModuleSettings(paths.ContentFolder);
        ClientParts.Register();

        var host = new Host(options.Renderer, options.Input)
        {
            Preferences = Preferences.InDataFolder(paths),
            Audio = options.Audio ?? new NullAudioBackend(),
        };
        try
        {
            host.Time.TargetFrameRate = 60;
            options.PrepareHost?.Invoke(host);
            ClientLayers.Define(host.World.Layers);
            UseFolders(paths);
            DynamicSpriteHooks.Register(host.World);
            NtModule.Platform = Platform(host, paths, SigningIn(appModule, options.Account, paths.ContentFolder), options.Clipboard);
            if (appModule.HttpDnsUrl is { } resolver)
            {
                HttpDns.ResolverUrl = resolver;
                HttpDns.Token = appModule.HttpDnsToken ?? 0;
            }

            var loader = new TemplateLoader(GameObjectPool.TemplateTypes, new BundleFolderSource(paths.ContentFolder));
            var boot = loader.LoadTemplate(BootBundle, BootTemplate);
            var init = boot.Instantiate(host.World).GetComponent<GameInit>()
                ?? throw new AppStartException($"the boot template \"{BootBundle}:{BootTemplate}\" in '{paths.ContentFolder}' has no GameInit component");
            init.Updater = loader.LoadTemplate(BootBundle, UpdateScreenTemplate).Instantiate(host.World).GetComponent<UIUpdater>();
            loader.LoadTemplate(BootBundle, LoadingScreenTemplate).Instantiate(host.World, init.UIRoot);
            var app = new ClientApp(host, options.Input, init, StartLocalServer(paths.ContentFolder, version, init, appModule, options.LocalServer));
            options.Quit?.Attach(app);
            return app;
        }
        catch
        {
            host.Quit();
            throw;
        }
    }

    /// <summary>
    /// From any thread: the host quits at the end of its next frame, as when a behaviour quits it, so that the frame
    /// that runs meanwhile is not cut short. Only the first request posts the quit.
    /// </summary>
    public void RequestQuit()
    {
        if (Interlocked.Exchange(ref _quitRequested, 1) == 0)
        {
            Host.MainThread.Post(Host.Quit);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Host.Quit();
        if (LocalServer is { } server)
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.Info("local test server stopped");
        }
    }

    /// <summary>
    /// The local server takes the port the edition's server list names (else the update address's), serves the
    /// packaged hot-update files and signs in the desktop app module's development account, with the same wire
    /// constants and on the same transport the client uses.
    /// </summary>
    private static LocalPeers? StartLocalServer(
        string contentFolder, PackagedVersion version, GameInit boot, DesktopAppModuleSettings appModule, Func<LocalPeersOptions, LocalPeersOptions>? change)
    {
        var editionPath = EditionConfig.EditionFolder + EditionTypeConvertor.ToName(boot.EditionType);
        var port = LocalServerAddress.PortOf(ServerListAddress(editionPath), version.UpdateUrl);
        if (port is not { } httpPort)
        {
            return null;
        }

        var account = appModule.Account ?? throw new AppStartException(
            $"the local test server signs in the desktop app module's development account, and '{Path.Combine(contentFolder, AppModuleSettingsFile)}' names none");
        PackagedSettings settings;
        try
        {
            settings = PackagedSettings.Read(contentFolder);
            _ = settings.WireCipherConstants;
        }
        catch (InvalidDataException ex)
        {
            throw new AppStartException(ex.Message, ex);
        }

        var seed = new LocalPeersOptions
        {
            Constants = settings.WireCipherConstants,
            PackedFolder = contentFolder,
            Account = account,
            SecondAccount = appModule.SecondAccount,
            HttpPort = httpPort,
            Transport = boot.NetClientType == NetClientType.WebSocket ? LocalPeerTransport.WebSocket : LocalPeerTransport.Tcp,
        };
        LocalPeers server;
        try
        {
            server = LocalPeers.StartAsync(change?.Invoke(seed) ?? seed).GetAwaiter().GetResult();
        }
        catch (PortInUseException ex) when (LocalPeers.AnswerAtAsync(httpPort, _localServerProbeTimeOut).GetAwaiter().GetResult())
        {
            // Another client's local test server: it serves this client as well, so a second window can join it.
            Log.Info("{0} already runs ({1}); this client uses it", LocalServerLine(httpPort), ex.Message);
            return null;
        }
        catch (PortInUseException ex)
        {
            throw new AppStartException($"the local test server cannot listen on {LocalServerAddress.Host}:{httpPort}: {ex.Message}", ex);
        }

        Log.Info(LocalServerLine(server.HttpPort));
        return server;
    }

    // A missing or broken edition resource is the start-up's to report on the loading screen; here it only means
    // that the edition names no server on this machine.
    private static Uri? ServerListAddress(string editionPath)
    {
        if (BuiltinResourceHolder.Resources?.Load(editionPath) is not { } asset)
        {
            return null;
        }

        try
        {
            return EditionConfig.ParseObject(asset.Bytes, editionPath)["Url"] is System.Text.Json.Nodes.JsonValue url
                && url.TryGetValue(out string? text) && Uri.TryCreate(text, UriKind.Absolute, out var address) ? address : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    // Every part that reads or writes a file finds it through these, so they are set before anything loads.
    private static void UseFolders(AppPaths paths)
    {
        ResourcePath.UseAppPaths(paths);
        CoreUtils.PersistentDataPath = paths.PersistentDataFolder;
        BuiltinResourceHolder.Resources = new BuiltinResources(paths.ContentFolder);
    }

    private static DesktopAppModuleSettings ReadAppModuleSettings(string contentFolder)
    {
        try
        {
            return DesktopAppModuleSettings.Load(Path.Combine(contentFolder, AppModuleSettingsFile));
        }
        catch (InvalidDataException ex)
        {
            throw new AppStartException(ex.Message, ex);
        }
    }

    // The local test server signs in every account of the settings; the client only the one it was started with.
    private static DesktopAppModuleSettings SigningIn(DesktopAppModuleSettings settings, int account, string contentFolder)
    {
        try
        {
            return settings.WithAccount(account);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentOutOfRangeException)
        {
            throw new AppStartException($"account {account} of '{Path.Combine(contentFolder, AppModuleSettingsFile)}': {ex.Message}", ex);
        }
    }

    private static NtModulePlatform Platform(Host host, AppPaths paths, DesktopAppModuleSettings settings, IClipboard? clipboard)
    {
        var answers = new AppModuleMessenger(host.MainThread, NtModule.AllowList(settings.AnswerObject, ("UIDialog", "OnOk")));
        return new NtModulePlatform
        {
            Module = new DesktopAppModule(answers, settings),
            Answers = answers,
            Permissions = new DesktopPermissions(),
            Brightness = new DesktopBrightness(host.MainThread),
            Clipboard = clipboard,
            CrashReporter = new RecordingCrashReporter(),
            CrashReporterAppId = settings.CrashReporterAppId,
            Analytics = new RecordingAnalytics(JsonLinesAnalyticsSink.InDataFolder(paths)),
        };
    }
}
