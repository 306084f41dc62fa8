using Engine.Audio;
using Engine.Platform;
using Engine.Platform.Device;
using Engine.Rendering;
using EngineScreen = Engine.Platform.ScreenInfo;

namespace App;

/// <summary>
/// The client in its desktop window: the window opened at the design size scaled to fit the screen, the start on
/// the window's renderer, and the caption naming the local server when one runs. Disposing stops the client and
/// the local server before the window closes.
/// </summary>
public sealed class AppWindow : IDisposable
{
    private readonly RaylibWindow _window;
    private readonly RaylibRenderer _renderer;
    private readonly IAudioBackend? _audio;

    private AppWindow(RaylibWindow window, RaylibRenderer renderer, IAudioBackend? audio, ClientApp app)
    {
        _window = window;
        _renderer = renderer;
        _audio = audio;
        App = app;
    }

    public ClientApp App { get; }

    public RaylibWindow Window => _window;

    public RaylibRenderer Renderer => _renderer;

    /// <summary>
    /// Opens the window and starts the client in it. Without an input source the window's own keyboard and mouse
    /// drive it; without a way to open the sound device the client plays silently.
    /// </summary>
    public static AppWindow Open(AppPaths paths, IInputSource? input = null, Func<IAudioBackend>? openAudio = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var window = RaylibWindow.Open(ClientApp.ApplicationName, EngineScreen.DesignWidth, EngineScreen.DesignHeight);
        RaylibRenderer? renderer = null;
        IAudioBackend? audio = null;
        try
        {
            renderer = new RaylibRenderer();
            audio = openAudio?.Invoke();
            var app = ClientApp.Start(new AppStartOptions
            {
                Paths = paths,
                Renderer = renderer,
                Input = input ?? new RaylibInputSource(),
                Audio = audio,
                Clipboard = new RaylibClipboard(),
                PrepareHost = window.PrepareFrame,
            });
            RaylibWindow.SetTitle(app.WindowTitle);
            return new AppWindow(window, renderer, audio, app);
        }
        catch
        {
            audio?.Dispose();
            renderer?.Dispose();
            window.Dispose();
            throw;
        }
    }

    /// <summary>Runs frames until the window is closed or the client quits.</summary>
    public void Run() => _window.Run(App.Host);

    public void Dispose()
    {
        App.Dispose();
        _audio?.Dispose();
        _renderer.Dispose();
        _window.Dispose();
    }
}
