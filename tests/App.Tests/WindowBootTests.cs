/*
 * Boots the client in a real window on a virtual X display and judges it by pixels, title and
 * port. Each test first passes RequireDisplay, opens a window through AppWorld and advances it
 * frame by frame with the world's clock; the closing test then hands the frames over to
 * window.Run. xUnit builds a new instance per test, so the world and the display are not shared
 * between tests.
 */
using System.Net.Sockets;
using Client.Core.Session;
using Client.Shell.Boot;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Rendering;
using EngineColor = Engine.Rendering.Color;

namespace App.Tests;

/// <summary>
/// The client in its desktop window on a private virtual X display: what a person sees on a fresh machine, read
/// back from screenshots of the window and from the X server.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowBootTests : IDisposable
{
    private static readonly EngineColor LoadingBackground = EngineColor.Parse("#101820");
    private static readonly EngineColor MarkerColour = EngineColor.Parse("#E03030");

    private readonly AppWorld _world = new();
    private readonly VirtualDisplay? _display;

    /// <summary>
    /// Leaves the display null when none can be had instead of throwing here; RequireDisplay then
    /// fails the test with the reason.
    /// </summary>
    public WindowBootTests()
    {
        if (VirtualDisplay.Unavailable is null)
        {
            _display = VirtualDisplay.Start();
        }
    }

    [WindowFact]
    public void The_design_size_window_is_scaled_to_fit_the_screen_shows_the_boot_screen_and_names_the_local_server()
    {
        RequireDisplay();
        var window = _world.OpenWindow();
        _world.Clock.RunFrames(3);

        // Raylib can report the monitor only once a window exists, so this must follow OpenWindow.
        var (screenWidth, screenHeight) = MonitorSize();
        var (width, height) = (window.Window.Width, window.Window.Height);
        Assert.True(width <= screenWidth && height <= screenHeight, $"the {width} x {height} window does not fit the {screenWidth} x {screenHeight} screen");
        // On a screen of 1560 pixels or fewer the window must be shorter than 1560; on a taller
        // one this asks nothing.
        Assert.True(height < 1560 || screenHeight > 1560, $"the window kept the design height on a {screenHeight} pixel high screen");
        // Converts the width to design points, leaving one window pixel for rounding: at height
        // 780 a pixel is worth 2 points, so 717 to 723 passes and a width of 360 gives 720.
        Assert.InRange(width * 1560.0 / height, 719.0 - (1560.0 / height), 721.0 + (1560.0 / height));
        var shot = Screenshot();
        Assert.Equal((width, height), (shot.Width, shot.Height));
        foreach (var (x, y) in (ReadOnlySpan<(int, int)>)[(2, 2), (width - 3, 2), (2, height - 3), (width - 3, height - 3)])
        {
            AssertClose(LoadingBackground, shot.GetPixel(x, y), $"the loading screen's background at pixel ({x}, {y})");
        }

        using var x11 = XWindowControl.OfCurrentWindow();
        Assert.Contains($"local test server at 127.0.0.1:{_world.Port}", x11.Title(), StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_client_reaches_the_hall_in_its_window_and_the_screenshot_shows_the_main_windows_marker_at_its_place()
    {
        RequireDisplay();
        _world.AcceptPrivacy();
        var window = _world.OpenWindow();

        BootToHall(window);

        // The window renderer draws the whole road without an error line of its own.
        BootToHallTests.AssertOnlyTablesWithoutReadersFailed(_world);
        var shot = Screenshot();
        // Screen points are those of the 720 x 1560 design, counted from the lower-left; the window shows them scaled.
        var pixelsPerPoint = shot.Height / 1560f;
        // Flips y, since image rows count from the top: in a shot 780 pixels high the scale is
        // 0.5, so (100, 1460) is read at pixel (50, 49).
        EngineColor At(float x, float y) => shot.GetPixel((int)(x * pixelsPerPoint), shot.Height - 1 - (int)(y * pixelsPerPoint));
        AssertClose(MarkerColour, At(100, 1460), "the marker's centre");
        // The marker reaches 40 points from its centre, so an offset of 30 must lie inside it and
        // the doubled 60 outside.
        foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(-30, 0), (30, 0), (0, -30), (0, 30)])
        {
            AssertClose(MarkerColour, At(100 + dx, 1460 + dy), $"inside the marker at ({100 + dx}, {1460 + dy})");
            Assert.False(Close(MarkerColour, At(100 + (dx * 2), 1460 + (dy * 2))), $"the marker reaches ({100 + (dx * 2)}, {1460 + (dy * 2)}), beyond its 80 x 80 points");
        }
    }

    [WindowFact]
    public void Closing_the_window_ends_its_frames_and_stops_the_local_server()
    {
        RequireDisplay();
        _world.AcceptPrivacy();
        var window = _world.OpenWindow();
        _world.Clock.RunFrames(3);
        var guard = new GameObject("CloseGuard", window.App.Host.World).AddComponent<QuitAfterFrames>();

        using (var x11 = XWindowControl.OfCurrentWindow())
        {
            x11.RequestClose();
        }

        // Returns once the frames end, whether by the close request already sent or by the guard;
        // Fired tells the two apart.
        window.Run();
        window.Dispose();

        Assert.False(guard.Fired, "the window's close request did not end its frames");
        using var client = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => client.Connect(System.Net.IPAddress.Loopback, _world.Port));
    }

    /// <summary>
    /// The world goes first, while the display that its window was opened on is still up.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _display?.Dispose();
    }

    /// <summary>
    /// Reaching the hall state is not enough: the loading screen may still be up, and a screenshot
    /// would show it instead.
    /// </summary>
    private void BootToHall(AppWindow window)
    {
        _world.BootTo(GameStateType.Hall);
        _world.RunUntil(() => !LoadingScreenShows(window), "the hall with the loading screen gone");
    }

    /// <summary>
    /// False both when no UILoading is found and when it is inactive, as the pattern does not match
    /// null.
    /// </summary>
    private static bool LoadingScreenShows(AppWindow window) =>
        window.App.Boot.GameObject.GetComponentInChildren<UILoading>() is { GameObject.ActiveInHierarchy: true };

    /// <summary>
    /// Needs an open window. The request only takes effect on the next frame, so one frame must run
    /// before the file is read.
    /// </summary>
    private Image Screenshot()
    {
        var path = Path.Combine(_world.Paths.PersistentDataFolder, "window.png");
        Screenshots.SaveNextFrame(_world.Window!.Renderer, path);
        _world.Clock.RunFrames(1);
        return Image.DecodePng(File.ReadAllBytes(path));
    }

    private static (int Width, int Height) MonitorSize()
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        return (Raylib_cs.Raylib.GetMonitorWidth(monitor), Raylib_cs.Raylib.GetMonitorHeight(monitor));
    }

    private static void RequireDisplay()
    {
        if (VirtualDisplay.Unavailable is { } reason)
        {
            Assert.Fail(reason);
        }
    }

    /// <summary>
    /// Allows 24 steps either way in each colour channel and ignores alpha: for #E03030 red may lie
    /// between 200 and 248.
    /// </summary>
    private static bool Close(EngineColor expected, EngineColor actual) =>
        Math.Abs(expected.R - actual.R) <= 24 && Math.Abs(expected.G - actual.G) <= 24 && Math.Abs(expected.B - actual.B) <= 24;

    private static void AssertClose(EngineColor expected, EngineColor actual, string what) =>
        Assert.True(Close(expected, actual), $"{what}: expected {expected}, the window shows {actual}");

    /// <summary>Ends the frames after a bound, so a close request that never arrives cannot hold the test.</summary>
    private sealed class QuitAfterFrames : Behaviour
    {
        private int _frames;

        public bool Fired { get; private set; }

        protected override void Update()
        {
            // Equality rather than a lower bound makes this fire once, at the 600th update, even
            // if frames go on after Quit.
            if (++_frames == 600)
            {
                Fired = true;
                Engine.Loop.Host.Current?.Quit();
            }
        }
    }
}
