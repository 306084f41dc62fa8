/*
 * Plays the scene once, in the fixture's constructor, and keeps the results for the test: two
 * screenshots, the zoom that maps UI units to pixels, the sprite's state and the logged errors.
 * The constructor starts a loopback server with a delayed portrait role, builds camera, panel,
 * manager and widget in a host, and takes the first shot while the role holds the picture back. It
 * then runs frames until the picture is there or time is up, and takes the second. Static client
 * state changed on the way is put back in the finally block.
 */
using Client.Core.Utils;
using Client.Social;
using Client.Tests;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;
using LocalServer.Http;
using LocalServer.Roles;
using EngineColor = Engine.Rendering.Color;
using PlayerRecord = Client.Player.Player;

namespace App.Tests;

/// <summary>
/// A portrait widget in a real window with the sample frame art: the class sprite first, then the picture the local
/// server's portrait role sends, inside frame 2. Screenshots are probed at the centre and on the frame's ring.
/// </summary>
public sealed class PortraitWindowScene
{
    /// <summary>
    /// The test's probe of the second screenshot expects the same colour as text, so the two must
    /// change together.
    /// </summary>
    public static readonly EngineColor Picture = EngineColor.Parse("#30C040");

    public PortraitWindowScene()
    {
        // A missing display is kept as a text instead of thrown, so the test itself can fail with
        // the reason; the other results then stay at their defaults.
        Failure = VirtualDisplay.Unavailable;
        if (Failure is not null)
        {
            return;
        }

        // A fresh folder for each run keeps a picture stored by an earlier run from standing in
        // for the download.
        var documents = Path.Combine(Path.GetTempPath(), "portrait-window-" + Guid.NewGuid().ToString("N"));
        var oldDocuments = Utils.PersistentDataPath;
        Utils.PersistentDataPath = documents;
        var http = LoopbackHttpServer.StartAsync(new LoopbackHttpOptions()).GetAwaiter().GetResult();
        // The delay leaves time for the first screenshot: without it the picture could arrive
        // before the class sprite is shot.
        var role = new HeadPortraitRole(http, "/web") { Delay = TimeSpan.FromSeconds(1) };
        role.SetPicture("p-window", Png(64, 64, Picture));
        using var display = VirtualDisplay.Start();
        using var log = new CapturingLogSink();
        using var window = RaylibWindow.Open("portrait window test", 720, 1560, visible: true);
        using var renderer = new RaylibRenderer();
        var host = new Host(renderer);
        try
        {
            var root = new GameObject("UIRoot", host.World).AddComponent<UIRoot>();
            var camera = Child<UICamera>("Camera", root.Transform);
            // UI units per pixel: a point x units from the middle lies x / Zoom pixels from it, so
            // at a zoom of 0.5, 41 units are 82 pixels.
            camera.Zoom = ScreenInfo.DesignHeight / (float)host.Screen.Height;
            Zoom = camera.Zoom;
            var panel = Child<UIPanel>("Panel", root.Transform);

            var registry = ComponentRegistry.WithEngineTypes();
            SocialTemplateTypes.AddTo(registry);
            var art = new TemplateLoader(registry, new ContentFolder());
            HeadPortraitMgr.LoadHeadFrameSetting("headframe", File.ReadAllBytes(Path.Combine(Repository.Content, "settings", "headframe.txt")));
            var manager = new GameObject("ChatManager", host.World).AddComponent<HeadPortraitMgr>();
            (manager.FrameTemplates, manager.IsFrameResLoaded, manager.HeadPortraitUrl) = (art, true, role.Url);
            HeadPortraitMgr.UseCustomPortrait = true;
            // The picture name must be the one given to the role above, and the id the one that
            // SetHeadPortrait asks for below.
            manager.UpdatePortraitData("42", 42, "p-window", 1, 2);

            var item = Child<UIHeadPortraitItem>("Portrait", panel.Transform);
            item.DefalutHeadSpr = Child<UISprite>("Class", item.Transform);
            item.DefalutHeadSpr.Atlas = art.LoadAtlas(HeadPortraitMgr.HeadFrameBundle, "headportraitframe.atlas.json");
            item.HeadPortraitTex = Child<UITexture>("Picture", item.Transform);
            (item.HeadPortraitTex.Width, item.HeadPortraitTex.Height) = (72, 72);
            // Comes last, when the manager has the portrait data and the widget has its sprite and
            // texture to fill.
            item.SetHeadPortrait("42", 0, 1, 0);

            First = Shoot(window, renderer, host);
            ClassSpriteShown = item.DefalutHeadSpr.GameObject.ActiveSelf;
            // The limit ends the wait when no picture comes; the second screenshot is still taken,
            // and the colour probe at its centre then fails instead of the test hanging.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (item.HeadPortraitTex.MainTexture is null && DateTime.UtcNow < deadline)
            {
                window.PrepareFrame(host);
                host.Frame(1f / 60f);
                Thread.Sleep(5);
            }

            Second = Shoot(window, renderer, host);
            // Copied into an array because the log sink is disposed when the constructor returns.
            Errors = [.. log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message)];
        }
        finally
        {
            // The host quits while its renderer and window are still open: the using declarations
            // close them only after this block.
            host.Quit();
            http.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // These are statics shared by the whole test process, so they are reset even when the
            // scene throws.
            HeadPortraitMgr.UseCustomPortrait = false;
            HeadPortraitMgr.PortraitResInfo.CurRequestNum = 0;
            PlayerRecord.me.Reset();
            Utils.PersistentDataPath = oldDocuments;
            if (Directory.Exists(documents))
            {
                Directory.Delete(documents, recursive: true);
            }
        }
    }

    public string? Failure { get; }

    public float Zoom { get; }

    public bool ClassSpriteShown { get; }

    /// <summary>
    /// Null when Failure is set, so a reader checks Failure first.
    /// </summary>
    public Image First { get; } = null!;

    public Image Second { get; } = null!;

    public string[] Errors { get; } = [];

    /// <summary>The screenshot pixel at a point in UI units, (0, 0) being the middle of the screen.</summary>
    public EngineColor At(Image screen, float x, float y) =>
        screen.GetPixel((int)((screen.Width * 0.5f) + (x / Zoom)), screen.Height - 1 - (int)((screen.Height * 0.5f) + (y / Zoom)));

    /// <summary>
    /// Creates the object in its parent's world and under its transform, keeping its local
    /// position, so each child here sits at its parent's origin.
    /// </summary>
    private static T Child<T>(string name, Transform parent)
        where T : Component, new()
    {
        var go = new GameObject(name, parent.GameObject.World);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go.AddComponent<T>();
    }

    private static byte[] Png(int width, int height, EngineColor color)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (color.R, color.G, color.B, color.A);
        }

        return new Image(width, height, rgba).EncodePng();
    }

    /// <summary>
    /// Runs two frames: the first brings the scene up to date, and the second, run after the
    /// capture is asked for, is the one written to the file. The file exists only after that second
    /// frame, so the order matters.
    /// </summary>
    private static Image Shoot(RaylibWindow window, RaylibRenderer renderer, Host host)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"portrait-window-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        window.PrepareFrame(host);
        host.Frame(1f / 60f);
        Screenshots.SaveNextFrame(renderer, shot);
        window.PrepareFrame(host);
        host.Frame(1f / 60f);
        var image = Image.DecodePng(File.ReadAllBytes(shot));
        File.Delete(shot);
        return image;
    }

    /// <summary>The frame bundle's files as the content folder holds them.</summary>
    private sealed class ContentFolder : IAssetSource
    {
        public byte[]? LoadBytes(string bundle, string asset)
        {
            // Folders in the asset name are dropped and a name without extension gets .json, so
            // "a/b/hero" is read from hero.json in the bundle's folder.
            var name = Path.GetFileName(asset);
            var path = Path.Combine(Repository.Content, bundle, Path.HasExtension(name) ? name : name + ".json");
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
    }
}

/// <summary>
/// The collection keeps this class from running in parallel with other tests of the same
/// collection, which matters as the scene changes statics.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PortraitWindowTests(PortraitWindowScene scene) : IClassFixture<PortraitWindowScene>
{
    [WindowFact]
    public void The_widget_shows_the_class_sprite_then_the_downloaded_picture_inside_frame_2()
    {
        if (scene.Failure is { } reason)
        {
            Assert.Fail(reason);
        }

        Assert.True(scene.ClassSpriteShown);
        AssertClose("#DC5A78", scene.At(scene.First, 0, 0), "the class sprite hero_1 at the centre");
        // The picture is 72 units wide and ends 36 from the centre, so a probe at 41 falls outside
        // it, on the frame.
        AssertClose("#E6B428", scene.At(scene.First, 41, 0), "the ring of frame 2 around the class sprite");
        AssertClose("#30C040", scene.At(scene.Second, 0, 0), "the downloaded picture at the centre");
        AssertClose("#E6B428", scene.At(scene.Second, 0, -41), "the ring of frame 2 around the picture");
        Assert.Empty(scene.Errors);
    }

    private static void AssertClose(string colour, EngineColor actual, string what)
    {
        var expected = EngineColor.Parse(colour);
        // Each channel may differ by up to 24, which leaves room for blending and filtering: for
        // #30C040 a green from 168 to 216 passes.
        var close = Math.Abs(expected.R - actual.R) <= 24 && Math.Abs(expected.G - actual.G) <= 24 && Math.Abs(expected.B - actual.B) <= 24;
        Assert.True(close, $"{what}: expected {expected}, the screen shows {actual}");
    }
}
