/*
 * Takes two screenshots of one sprite in a real window and compares a few of their pixels with the
 * colours written to its texture. The scene does all the window work in its constructor, which
 * xUnit runs once as the class fixture, and keeps only decoded images, the zoom and the logged
 * errors. The test then reads those results after the window has been closed. If no display is
 * available, the constructor stops early with a reason in Failure, so the test must look there
 * before touching the images.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using EngineColor = Engine.Rendering.Color;

namespace Engine.Tests.Rendering;

/// <summary>
/// A texture written pixel by pixel (bottom half red, top half blue) shown by a sprite in a real window, then
/// written all green and uploaded again: the screenshots show the halves the right way up, then the new pixels.
/// </summary>
public sealed class WrittenTextureScene
{
    private static readonly EngineColor Red = EngineColor.Parse("#E02020");
    private static readonly EngineColor Blue = EngineColor.Parse("#2040E0");
    private static readonly EngineColor Green = EngineColor.Parse("#20C020");

    public WrittenTextureScene()
    {
        // With a reason set here nothing is opened, and First and Second stay null although their
        // types say otherwise.
        Failure = VirtualDisplay.Unavailable;
        if (Failure is not null)
        {
            return;
        }

        // These are disposed in reverse order when the constructor ends: renderer, window, log,
        // then the display that the window needs.
        using var display = VirtualDisplay.Start();
        using var log = new CapturingLogSink();
        using var window = RaylibWindow.Open("written texture test", 720, 1560, visible: true);
        using var renderer = new RaylibRenderer();
        var host = new Host(renderer);
        var root = new GameObject("UIRoot", host.World).AddComponent<UIRoot>();
        var cameraObject = new GameObject("Camera", host.World);
        cameraObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        var camera = cameraObject.AddComponent<UICamera>();
        // Zoom is UI units per pixel, so a screen half the design height gives 2. At divides by it
        // to turn units into pixels.
        camera.Zoom = ScreenInfo.DesignHeight / (float)host.Screen.Height;
        Zoom = camera.Zoom;

        var texture = new Texture("written", 100, 100);
        // Row 0 is the bottom of the texture, so red covers rows 0 to 49 and blue rows 50 to 99.
        texture.Fill(0, 0, 100, 50, Red);
        texture.Fill(0, 50, 100, 50, Blue);
        texture.Apply();
        var atlas = new AtlasAsset("runtime", texture);
        atlas.Add(new UISpriteData("all", 0, 0, 100, 100));
        var panelObject = new GameObject("Panel", host.World);
        panelObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        panelObject.AddComponent<UIPanel>();
        var spriteObject = new GameObject("Sprite", host.World);
        spriteObject.Transform.SetParent(panelObject.Transform, worldPositionStays: false);
        var sprite = spriteObject.AddComponent<UISprite>();
        (sprite.Atlas, sprite.SpriteName, sprite.Width, sprite.Height) = (atlas, "all", 400, 400);

        First = Shoot(window, renderer, host);
        texture.Fill(0, 0, 100, 100, Green);
        texture.Apply();
        Second = Shoot(window, renderer, host);
        host.Quit();
        // Copied into an array while the log is still open, because it is disposed on leaving the
        // constructor.
        Errors = [.. log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message)];
    }

    public string? Failure { get; }

    public float Zoom { get; }

    public Image First { get; } = null!;

    public Image Second { get; } = null!;

    public string[] Errors { get; } = [];

    /// <summary>The screenshot pixel at a point in UI units, (0, 0) being the middle of the screen.</summary>
    public EngineColor At(Image screen, float x, float y) =>
        screen.GetPixel((int)((screen.Width * 0.5f) + (x / Zoom)), screen.Height - 1 - (int)((screen.Height * 0.5f) + (y / Zoom)));

    private static Image Shoot(RaylibWindow window, RaylibRenderer renderer, Host host)
    {
        // The process id and a new guid keep runs side by side from writing to the same file.
        var shot = Path.Combine(Path.GetTempPath(), $"engine-written-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        window.PrepareFrame(host);
        host.Frame(1f / 60f);
        // One frame has already been drawn with the current pixels. The request must come before
        // the second frame, which writes the file that is read straight after.
        Screenshots.SaveNextFrame(renderer, shot);
        window.PrepareFrame(host);
        host.Frame(1f / 60f);
        var image = Image.DecodePng(File.ReadAllBytes(shot));
        File.Delete(shot);
        return image;
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so their windows are not open
/// together.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WrittenTextureWindowTests(WrittenTextureScene scene) : IClassFixture<WrittenTextureScene>
{
    [WindowFact]
    public void Rows_written_from_the_bottom_show_at_the_bottom_and_a_new_upload_replaces_them()
    {
        if (scene.Failure is { } reason)
        {
            Assert.Fail(reason);
        }

        // The sprite is 400 units high around the middle, so -100 and 100 are the centres of its
        // lower and upper halves, far from the colour seam.
        AssertClose("#E02020", scene.At(scene.First, 0, -100), "the bottom half");
        AssertClose("#2040E0", scene.At(scene.First, 0, 100), "the top half");
        AssertClose("#20C020", scene.At(scene.Second, 0, -100), "the bottom half after the new upload");
        AssertClose("#20C020", scene.At(scene.Second, 0, 100), "the top half after the new upload");
        Assert.Empty(scene.Errors);
    }

    private static void AssertClose(string colour, EngineColor actual, string what)
    {
        var expected = EngineColor.Parse(colour);
        // Each channel may be off by 24, so a red of 224 passes from 200 to 248. Alpha is not
        // compared.
        var close = Math.Abs(expected.R - actual.R) <= 24 && Math.Abs(expected.G - actual.G) <= 24 && Math.Abs(expected.B - actual.B) <= 24;
        Assert.True(close, $"{what}: expected {expected}, the screen shows {actual}");
    }
}
