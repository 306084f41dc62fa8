using System.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The native window: opened at the design size scaled down to fit the monitor, resizable, and driving a host
/// at the host's target frame rate until the window is closed or the host quits.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private bool _open;

    private RaylibWindow()
    {
    }

    /// <summary>
    /// Opens the window; throws when no display can be reached. <paramref name="multisampling"/> is the player's
    /// setting; without one, <see cref="Multisampling.Chosen"/> decides from the renderer's name, which is known only
    /// once a context exists, so a window that wants it is opened again with it. The window layer keeps a request for
    /// multisampling for the rest of the process: a later window has it whatever it asks.
    /// </summary>
    public static RaylibWindow Open(string title, int designWidth, int designHeight, bool visible = true, bool? multisampling = null)
    {
        CheckDisplay();
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Init(title, designWidth, designHeight, multisampled: multisampling == true);
        var renderer = NativeGl.Renderer();
        if (multisampling is null && Multisampling.Chosen(renderer, null))
        {
            Raylib.CloseWindow();
            Init(title, designWidth, designHeight, multisampled: true);
        }

        // Escape is the client's back key; closing stays with the window's own close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        var (width, height) = FitToMonitor(designWidth, designHeight);
        Raylib.SetWindowSize(width, height);
        CentreOnMonitor(width, height);
        AwaitSize(width, height);
        Raylib.SetWindowMinSize(designWidth / 8, designHeight / 8);
        if (visible)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }

        return new RaylibWindow { _open = true, Renderer = renderer, Multisampled = NativeGl.Samples() > 1 };
    }

    /// <summary>The GL renderer's name, null when it could not be read.</summary>
    public string? Renderer { get; private init; }

    /// <summary>Whether the window's frame buffer is multisampled.</summary>
    public bool Multisampled { get; private init; }

    private static void Init(string title, int designWidth, int designHeight, bool multisampled)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(multisampled ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(designWidth / 2, designHeight / 2, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException(
                "the window could not be opened; the window layer's warnings above say why");
        }
    }

    public static (int Width, int Height) FitSize(int designWidth, int designHeight, int availableWidth, int availableHeight)
    {
        var scale = MathF.Min(1f, MathF.Min(availableWidth / (float)designWidth, availableHeight / (float)designHeight));
        return (Math.Max(1, (int)(designWidth * scale)), Math.Max(1, (int)(designHeight * scale)));
    }

    /// <summary>The caption of the window; the start-up names in it what it started besides the client.</summary>
    public static void SetTitle(string title) => Raylib.SetWindowTitle(title ?? throw new ArgumentNullException(nameof(title)));

    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    /// <summary>Runs frames until the window closes or the host quits, then quits the host; <paramref name="afterFrame"/> after each frame.</summary>
    public void Run(Host host, Action? afterFrame = null)
    {
        var clock = Stopwatch.StartNew();
        var appliedRate = int.MinValue;
        var last = clock.Elapsed;
        var frames = 0;
        while (!Raylib.WindowShouldClose() && !host.HasQuit)
        {
            if (host.Time.TargetFrameRate != appliedRate)
            {
                appliedRate = host.Time.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, appliedRate));
            }

            PrepareFrame(host);
            var now = clock.Elapsed;
            var delta = frames == 0 ? 1f / Math.Max(1, appliedRate) : (float)(now - last).TotalSeconds;
            last = now;
            host.Frame(delta);
            afterFrame?.Invoke();
            frames++;
        }

        host.Quit();
    }

    /// <summary>Brings the host's screen size, focus and pause state up to date with the window.</summary>
    public void PrepareFrame(Host host)
    {
        host.Screen.Resize(Math.Max(1, Width), Math.Max(1, Height));
        host.SetFocus(Raylib.IsWindowFocused());
        host.SetPaused(Raylib.IsWindowMinimized());
    }

    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The window layer ends the process when it finds no display, so the display is checked first, where that can
    /// be done: on Linux, DISPLAY must be set and, for a local display, its X server socket must exist.
    /// </summary>
    private static void CheckDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            throw new InvalidOperationException("the window cannot open: DISPLAY is not set (no X server or XWayland to draw on)");
        }

        var local = System.Text.RegularExpressions.Regex.Match(display, @"^(?:unix)?:(\d+)(?:\.\d+)?$");
        if (local.Success && !File.Exists($"/tmp/.X11-unix/X{local.Groups[1].Value}"))
        {
            throw new InvalidOperationException($"the window cannot open: no X server listens on DISPLAY={display}");
        }
    }

    // The window layer learns its new size from the X server's answer, read while polling events; until then it
    // reports the first size, and a host prepared from it would draw the first frames into a corner of the window.
    private static void AwaitSize(int width, int height)
    {
        var waited = Stopwatch.StartNew();
        while ((Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height) && waited.Elapsed < TimeSpan.FromSeconds(1))
        {
            Raylib.PollInputEvents();
            Thread.Sleep(2);
        }
    }

    // The window opens centred at its first, smaller size; once grown it would hang off the bottom of the screen.
    private static void CentreOnMonitor(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var availableWidth = Raylib.GetMonitorWidth(monitor);
        var availableHeight = Raylib.GetMonitorHeight(monitor);
        if (availableWidth > 0 && availableHeight > 0)
        {
            Raylib.SetWindowPosition(Math.Max(0, (availableWidth - width) / 2), Math.Max(0, (availableHeight - height) / 2));
        }
    }

    private static (int Width, int Height) FitToMonitor(int designWidth, int designHeight)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var availableWidth = Raylib.GetMonitorWidth(monitor);
        var availableHeight = Raylib.GetMonitorHeight(monitor);
        if (availableWidth <= 0 || availableHeight <= 0)
        {
            return (designWidth / 2, designHeight / 2);
        }

        // Leave room for the desktop's bars and the window frame.
        return FitSize(designWidth, designHeight, (int)(availableWidth * 0.9f), (int)(availableHeight * 0.85f));
    }
}
