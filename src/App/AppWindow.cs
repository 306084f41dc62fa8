using App.Recording;
using Engine.Audio;
using Engine.Platform;
using Engine.Platform.Device;
using Engine.Rendering;
using EngineScreen = Engine.Platform.ScreenInfo;

namespace App;

/// <summary>
/// The client in its desktop window: the window opened at the design size scaled to fit the screen, the start on
/// the window's renderer, and the caption naming the local server when one runs. Disposing stops the client and
/// the local server before the window closes. The window keeps the last run's recording in the user data folder.
/// </summary>
public sealed class AppWindow : IDisposable
{
    private readonly RaylibWindow _window;
    private readonly RaylibRenderer _renderer;
    private readonly IAudioBackend? _audio;
    private bool _disposed;

    private AppWindow(RaylibWindow window, RaylibRenderer renderer, IAudioBackend? audio, ClientApp app, RunRecorder recorder)
    {
        _window = window;
        _renderer = renderer;
        _audio = audio;
        App = app;
        Recorder = recorder;
    }

    public ClientApp App { get; }

    /// <summary>Writes each run, at its settlement, over <see cref="RunRecorder.FileName"/> in the user data folder.</summary>
    public RunRecorder Recorder { get; }

    public RaylibWindow Window => _window;

    public RaylibRenderer Renderer => _renderer;

    /// <summary>
    /// Opens the window and starts the client in it, driven by the window's keyboard and mouse; without a way to
    /// open the sound device it plays silently. <paramref name="adjust"/> changes the start's options (tests give
    /// their own input or local server seed); the window keeps its renderer and its screen size.
    /// </summary>
    public static AppWindow Open(AppPaths paths, Func<IAudioBackend>? openAudio = null, Func<AppStartOptions, AppStartOptions>? adjust = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var window = RaylibWindow.Open(ClientApp.ApplicationName, EngineScreen.DesignWidth, EngineScreen.DesignHeight,
            multisampling: Multisampling.PlayerSetting(Preferences.InDataFolder(paths)));
        RaylibRenderer? renderer = null;
        IAudioBackend? audio = null;
        try
        {
            renderer = new RaylibRenderer();
            audio = openAudio?.Invoke();
            var options = new AppStartOptions
            {
                Paths = paths,
                Renderer = renderer,
                Input = new RaylibInputSource(),
                Audio = audio,
                Clipboard = new RaylibClipboard(),
                PrepareHost = window.PrepareFrame,
            };
            var app = ClientApp.Start((adjust?.Invoke(options) ?? options) with { Renderer = renderer, PrepareHost = window.PrepareFrame });
            RaylibWindow.SetTitle(app.WindowTitle);
            return new AppWindow(window, renderer, audio, app, new RunRecorder(Path.Combine(paths.PersistentDataFolder, RunRecorder.FileName)));
        }
        catch
        {
            audio?.Dispose();
            renderer?.Dispose();
            window.Dispose();
            throw;
        }
    }

    /// <summary>Runs frames until the window is closed or the client quits, with the test report when asked for.</summary>
    public void Run() => _window.Run(App.Host, WindowReport.FromEnvironment(App) is { } report ? report.Frame : null);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Recorder.Dispose();
        App.Dispose();
        _audio?.Dispose();
        _renderer.Dispose();
        _window.Dispose();
    }
}
