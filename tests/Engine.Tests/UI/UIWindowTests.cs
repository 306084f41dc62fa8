/*
 * Checks real rendering by drawing one window of widgets and comparing colours in its screenshot.
 * The scene's constructor does all the work: it opens a display, builds the widgets, runs two
 * frames, saves the second as an image and shuts the host down. Afterwards only the image, the
 * camera's zoom and the logged errors are used, so the tests read results and draw nothing. When
 * no display can be had, Failure holds the reason and the rest is left unset, which is why each
 * test calls Require first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;
using EngineColor = Engine.Rendering.Color;

namespace Engine.Tests.UI;

/// <summary>
/// Draws a small window of widgets in a real window on a virtual X display and reads the screenshot back: a clipped
/// scroll view of sliced sprites, a tagged Chinese label, a half-filled progress bar and a button.
/// </summary>
public sealed class UIWindowScene
{
    public UIWindowScene()
    {
        Failure = VirtualDisplay.Unavailable;
        if (Failure is not null)
        {
            return;
        }

        // The using declarations are disposed in reverse order, so the renderer and the window
        // close before the display they run on.
        using var display = VirtualDisplay.Start();
        using var log = new CapturingLogSink();
        using var window = RaylibWindow.Open("widget test", 720, 1560, visible: true);
        using var renderer = new RaylibRenderer();
        var host = new Host(renderer);
        // Comes before the scene is built, because the zoom below is worked out from the host's
        // screen height.
        window.PrepareFrame(host);
        // This clear colour is what the tests expect wherever no widget is drawn, so the two must
        // change together.
        var clear = new GameObject("Backdrop", host.World).AddComponent<Camera>();
        (clear.Projection, clear.ClearColor) = (Projection.Orthographic, EngineColor.Parse("#202020"));

        var root = new GameObject("UIRoot", host.World).AddComponent<UIRoot>();
        Camera = Child<UICamera>(root.Transform, "Camera");
        // The display may be smaller than the window asked for: show the whole design height whatever the pixels.
        Camera.Zoom = ScreenInfo.DesignHeight / (float)host.Screen.Height;
        var window0 = Child<UIPanel>(root.Transform, "Window");

        // The clip region is a centre and a size: centre (0, 300) and size 400 by 200 cover x from
        // -200 to 200 and y from 200 to 400.
        var list = Child<UIPanel>(window0.Transform, "List");
        (list.Clipping, list.BaseClipRegion, list.Depth) = (UIClipping.SoftClip, new Vector4(0, 300, 400, 200), 1);
        list.GameObject.AddComponent<UIScrollView>().Movement = UIScrollMovement.Vertical;
        var red = Atlas("red", "#E02020");
        // Rows 90 high are centred at y 350, 250 and 150. The first two lie inside the clip
        // region, while the third spans 105 to 195 and falls wholly below it. Their width of 600
        // sticks out on both sides, so the side edges are tested too.
        for (var i = 0; i < 3; i++)
        {
            var row = Child<UISprite>(list.Transform, $"row{i}");
            (row.Atlas, row.SpriteName, row.Type, row.Width, row.Height) = (red, "panel", UISpriteType.Sliced, 600, 90);
            row.Transform.LocalPosition = new Vector3(0, 350 - (i * 100), 0);
        }

        var label = Child<UILabel>(window0.Transform, "Title");
        (label.Font, label.FontSize) = (new FontAsset("font", File.ReadAllBytes(WindowScene.FontPath)), 100);
        label.Text = "[20E020]你好[-]";
        label.Transform.LocalPosition = new Vector3(0, 0, 0);

        var barSprite = Child<UISprite>(window0.Transform, "Bar");
        (barSprite.Atlas, barSprite.SpriteName, barSprite.Type, barSprite.Width, barSprite.Height) = (Atlas("blue", "#2040E0"), "panel", UISpriteType.Filled, 300, 40);
        barSprite.Transform.LocalPosition = new Vector3(0, -200, 0);
        var bar = barSprite.GameObject.AddComponent<UIProgressBar>();
        bar.Foreground = barSprite;
        // Half of a bar 300 wide fills x from -150 to 0; the tests sample one point in each half,
        // at -100 and 100.
        bar.Value = 0.5f;

        var button = Child<UISprite>(window0.Transform, "Ok");
        (button.Atlas, button.SpriteName, button.Width, button.Height) = (Atlas("yellow", "#F0DC00"), "panel", 200, 80);
        button.Transform.LocalPosition = new Vector3(0, -400, 0);
        button.GameObject.AddComponent<BoxCollider>();
        button.GameObject.AddComponent<UIButton>();

        // The components get one full frame before the screenshot is requested, so the saved
        // picture is of the second frame.
        window.PrepareFrame(host);
        host.Frame(1f / 60f);
        // The process id keeps test processes that run at the same time from writing to one file.
        var shot = Path.Combine(Path.GetTempPath(), $"engine-widgets-{Environment.ProcessId}.png");
        Screenshots.SaveNextFrame(renderer, shot);
        window.PrepareFrame(host);
        host.Frame(1f / 60f);
        Screen = Image.DecodePng(File.ReadAllBytes(shot));
        File.Delete(shot);
        host.Quit();
        // Collected after Quit, so errors logged while shutting down count too, and copied to an
        // array because the log is disposed when the constructor ends.
        Errors = [.. log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message)];
    }

    public string? Failure { get; }

    /// <summary>
    /// Stays null when Failure is set, and so does Screen, so Zoom and At may be used only after
    /// that check.
    /// </summary>
    public UICamera Camera { get; } = null!;

    public float Zoom => Camera.Zoom;

    public Image Screen { get; } = null!;

    public string[] Errors { get; } = [];

    /// <summary>The screenshot pixel at a point in UI units (row 0 of the image is the top).</summary>
    public EngineColor At(float x, float y)
    {
        // The camera sits on the root's centre, so UI point (0, 0) is the middle of the screen.
        var px = (Screen.Width * 0.5f) + (x / Zoom);
        var py = (Screen.Height * 0.5f) + (y / Zoom);
        // UI y grows upwards but image rows count down from the top, so the row is flipped. With
        // an image 1560 high and a zoom of 1, y 350 lies 1130 above the bottom, which is row 429.
        return Screen.GetPixel((int)px, Screen.Height - 1 - (int)py);
    }

    private static T Child<T>(Transform parent, string name)
        where T : Component, new()
    {
        var go = new GameObject(name, parent.GameObject.World);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go.AddComponent<T>();
    }

    /// <summary>A 12-pixel sprite of one colour with 4-pixel borders, for slicing.</summary>
    private static AtlasAsset Atlas(string name, string colour)
    {
        var c = EngineColor.Parse(colour);
        var texture = new Texture(name, MemoryAssetSource.SolidPng(12, 12, c));
        var atlas = new AtlasAsset(name, texture);
        // Borders of 4 on both sides of 12 pixels leave a middle of 4 that stretches when the
        // sprite is sliced.
        atlas.Add(new UISpriteData("panel", 0, 0, 12, 12) { BorderLeft = 4, BorderBottom = 4, BorderRight = 4, BorderTop = 4 });
        return atlas;
    }
}

/// <summary>
/// The class fixture draws the scene once for all the cases here, and tests in one xUnit collection
/// do not run in parallel with each other.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UIWindowTests(UIWindowScene scene) : IClassFixture<UIWindowScene>
{
    /// <summary>
    /// The points depend on the layout built in the scene. For example, x 260 is within the row's
    /// half width of 300 but past the clip edge at 200, so only clipping can make it background.
    /// </summary>
    public static TheoryData<string, float, float, string> Pixels => new()
    {
        // what, UI x, UI y -> expected colour
        { "a sliced row inside the clip region", 0f, 350f, "#E02020" },
        { "the last visible row's edge inside the clip region", -190f, 210f, "#E02020" },
        { "a row beyond the clip region's right edge", 260f, 350f, "#202020" },
        { "the third row, below the clip region", 0f, 150f, "#202020" },
        { "the filled half of the bar", -100f, -200f, "#2040E0" },
        { "the empty half of the bar", 100f, -200f, "#202020" },
        { "the button", 0f, -400f, "#F0DC00" },
        { "between the bar and the button", 0f, -300f, "#202020" },
    };

    [WindowTheory]
    [MemberData(nameof(Pixels))]
    public void The_screenshot_shows_each_widget_inside_the_clip_and_background_outside(string what, float x, float y, string colour)
    {
        Require();
        var expected = EngineColor.Parse(colour);
        var actual = scene.At(x, y);
        // Allows each channel to be off by up to 24 of 255, so the drawn colour need not match
        // exactly.
        var close = Math.Abs(expected.R - actual.R) <= 24 && Math.Abs(expected.G - actual.G) <= 24 && Math.Abs(expected.B - actual.B) <= 24;
        Assert.True(close, $"{what}: expected {expected}, the screen shows {actual}");
    }

    [WindowFact]
    public void The_tagged_Chinese_label_draws_green_glyphs_and_nothing_is_reported()
    {
        Require();
        var green = 0;
        for (var y = -60; y <= 60; y += 2)
        {
            for (var x = -110; x <= 110; x += 2)
            {
                var c = scene.At(x, y);
                // The label's tag colour has green 224 with red and blue 32, so it passes, while
                // the background has 32 in all three and does not. The limits leave room for glyph
                // edges blended with the background.
                green += c.G > 150 && c.R < 110 && c.B < 110 ? 1 : 0;
            }
        }

        // The grid takes 61 × 111 = 6771 samples, and glyph strokes cover only part of it, so a
        // low count is enough to show that text was drawn.
        Assert.True(green > 100, $"only {green} green samples in the label's box");
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Fails with the reason the display was unavailable, where At would otherwise stop on a null
    /// image.
    /// </summary>
    private void Require()
    {
        if (scene.Failure is { } reason)
        {
            Assert.Fail(reason);
        }
    }
}
