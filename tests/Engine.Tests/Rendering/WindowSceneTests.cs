/*
 * Draws one scene in a real window and compares the resulting pixels with where the cameras
 * project each object. The WindowScene constructor does all the drawing: it loads the template,
 * runs two frames, saves the second as a PNG, reads back a second camera's texture and gathers the
 * drawing errors. xUnit builds it once as the fixture of WindowSceneTests, so the tests share
 * these results and only read them. If no display can be had, the constructor stops early with
 * Failure set, and RequireWindow turns that into a failed test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Rendering;
using EngineColor = Engine.Rendering.Color;

namespace Engine.Tests.Rendering;

/// <summary>
/// Opens a real window on a virtual X display, draws a small template scene with the window renderer, saves the
/// screen as a PNG and reads it back. The checks then look at pixels where the scene's camera says things are.
/// </summary>
public sealed class WindowScene : IDisposable
{
    /// <summary>
    /// The pixel table and the other checks depend on these positions, sizes and colours, so change
    /// them together. Both particle systems emit a single unmoving particle with a lifetime of
    /// 1000, which keeps its square in place across the frames. GreenBall's layer 3 is the one the
    /// side camera draws. Group has order -5 while its sprite has 100, so Over covers the sprite
    /// only if the group's order counts. Sword's order 1 lies between the skeleton parts' 0 and 2.
    /// </summary>
    public const string SceneJson = """
        {
          "name": "Scene",
          "children": [
            { "name": "Camera", "pos": [0, 0, -10],
              "components": [ { "type": "Camera", "projection": "orthographic", "orthographicSize": 5, "clearColor": "#202020" } ] },
            { "name": "RedCube", "pos": [-1.5, 2.5, 1],
              "components": [ { "type": "PlaceholderModel", "shape": "cube", "size": [1.5, 1.5, 1.5], "color": "#E02020" } ] },
            { "name": "GreenBall", "pos": [1.5, 2.5, 1], "layer": 3,
              "components": [ { "type": "PlaceholderModel", "shape": "sphere", "size": [1.5, 1.5, 1.5], "color": "#20C020", "showFacing": false } ] },
            { "name": "Flag", "pos": [0, 0, 1],
              "components": [ { "type": "SpriteRenderer", "texture": "@art:flag", "size": [2, 2] } ] },
            { "name": "Ni", "pos": [-1, -3, 1],
              "components": [ { "type": "TextRenderer", "text": "你", "font": "@art:font", "fontSize": 1.5, "color": "#FFFFFF" } ] },
            { "name": "Hao", "pos": [1, -3, 1],
              "components": [ { "type": "TextRenderer", "text": "好", "font": "@art:font", "fontSize": 1.5, "color": "#FFFFFF" } ] },
            { "name": "Broken", "pos": [0, -1.5, 1],
              "components": [ { "type": "SpriteRenderer", "texture": "@art:broken", "size": [1, 1] } ] },
            { "name": "Spark", "pos": [-1.6, -1.5, 1],
              "components": [ { "type": "ParticleSystem", "color": "#E0E020", "startSize": 0.8, "startSpeed": 0, "startLifetime": 1000, "maxParticles": 1 } ] },
            { "name": "Group", "pos": [1.6, -1.5, 1],
              "components": [ { "type": "SortingGroup", "sortingOrder": -5 } ],
              "children": [ { "name": "Inside", "components": [ { "type": "SpriteRenderer", "texture": "@art:flag", "size": [1, 1], "sortingOrder": 100 } ] } ] },
            { "name": "Split", "pos": [0, 3.6, 1],
              "components": [ { "type": "SkeletonPartSplitter", "skeleton": "#Split/Body:SkeletonAnimation",
                                "partRenderers": ["#Split/Body/Lower:SkeletonPartRenderer", "#Split/Body/Upper:SkeletonPartRenderer"] } ],
              "children": [
                { "name": "Body", "components": [ { "type": "SkeletonAnimation", "color": "#8040C0" } ],
                  "children": [
                    { "name": "Lower", "components": [ { "type": "SkeletonPartRenderer", "sortingOrder": 0 } ] },
                    { "name": "Upper", "components": [ { "type": "SkeletonPartRenderer", "sortingOrder": 2 } ] } ] },
                { "name": "Sword", "pos": [0, 0.5, 0],
                  "components": [ { "type": "SpriteRenderer", "texture": "@art:flag", "size": [0.2, 1], "sortingOrder": 1 } ] } ] },
            { "name": "Over", "pos": [1.6, -1.5, 1],
              "components": [ { "type": "ParticleSystem", "color": "#20E0E0", "startSize": 0.8, "startSpeed": 0, "startLifetime": 1000, "maxParticles": 1 } ] }
          ]
        }
        """;

    public WindowScene()
    {
        // The reason is stored rather than thrown, so each test can report it. The other
        // properties then keep their null or empty defaults and must not be read.
        Failure = VirtualDisplay.Unavailable;
        if (Failure is not null)
        {
            return;
        }

        // Display, window and renderer live only as long as this constructor. Whatever the tests
        // need must be copied into properties before it returns.
        using var display = VirtualDisplay.Start();
        // The broken texture is a PNG cut to 40 bytes. The signature and header chunk take 33, so
        // the header is whole but the pixel data is missing.
        var assets = new MemoryAssetSource()
            .Add("ui", "scene", SceneJson)
            .Add("art", "flag", TwoBandPng())
            .Add("art", "font", File.ReadAllBytes(FontPath))
            .Add("art", "broken", TwoBandPng()[..40]);
        // Created before the scene is loaded and drawn, so it catches the errors that drawing
        // reports.
        using var log = new CapturingLogSink();
        var loader = new TemplateLoader(ComponentRegistry.WithEngineTypes(), assets);
        using var window = RaylibWindow.Open("window test", 720, 1560, visible: true);
        using var renderer = new RaylibRenderer();
        var host = new Host(renderer);
        var scene = loader.LoadTemplate("ui", "scene").Instantiate(host.World);
        Camera = scene.Transform.Find("Camera")!.GetComponent<Camera>()!;

        // A second camera, in perspective, draws only the ball's layer into a texture.
        var side = new GameObject("SideCamera", host.World);
        // Placed straight in front of the ball, so the ball's centre falls in the middle of the 64
        // x 64 texture. The mask 1 << 3 selects layer 3.
        side.Transform.Position = new Vector3(1.5f, 2.5f, -10f);
        var sideCamera = side.AddComponent<Camera>();
        (sideCamera.Projection, sideCamera.FieldOfView, sideCamera.CullingMask, sideCamera.Depth) = (Projection.Perspective, 10f, 1 << 3, -1f);
        SideCamera = sideCamera;
        using var target = renderer.CreateRenderTexture(64, 64);
        sideCamera.TargetTexture = target;

        window.PrepareFrame(host);
        host.Frame(1f / 60f);
        // The process id keeps test processes running at the same time from overwriting each
        // other's shot.
        ShotPath = Path.Combine(Path.GetTempPath(), $"engine-window-scene-{Environment.ProcessId}.png");
        // The request has to come before the frame it captures, here the second one.
        Screenshots.SaveNextFrame(renderer, ShotPath);
        window.PrepareFrame(host);
        host.Frame(1f / 60f);
        World = host.World;
        Screen = Image.DecodePng(File.ReadAllBytes(ShotPath));
        // Must run while the render texture and its renderer are still alive; both are disposed
        // when the constructor ends.
        TargetImage = renderer.ReadPixels(target);
        host.Quit();
        // Keeps only drawing messages about objects under Scene, so other log entries cannot upset
        // the count of errors. ToArray copies them out before the log is disposed.
        DrawingErrors = log.Entries.Where(e => e.Message.StartsWith("drawing", StringComparison.Ordinal) && e.Message.Contains("on 'Scene/", StringComparison.Ordinal)).Select(e => e.Message).ToArray();
    }

    public static string FontPath => Path.Combine(Repository.Content, "art", "fonts", "notosanssc-subset.otf");

    public string? Failure { get; }

    public Camera Camera { get; } = null!;

    public Camera SideCamera { get; } = null!;

    public World World { get; } = null!;

    public Image Screen { get; } = null!;

    public Image TargetImage { get; } = null!;

    public string ShotPath { get; } = string.Empty;

    public string[] DrawingErrors { get; } = [];

    /// <summary>The screenshot pixel where the main camera shows the world point.</summary>
    public EngineColor At(Vector3 world)
    {
        // Screen points count y from the bottom and image rows from the top, so y 0 is row Height
        // - 1.
        var p = Camera.WorldToScreenPoint(world);
        return Screen.GetPixel((int)p.X, Screen.Height - 1 - (int)p.Y);
    }

    public void Dispose()
    {
        // Without a display the path is empty, File.Exists returns false and nothing is deleted.
        if (File.Exists(ShotPath))
        {
            File.Delete(ShotPath);
        }
    }

    /// <summary>Yellow over blue, so an upside-down sprite shows.</summary>
    private static byte[] TwoBandPng()
    {
        const int size = 16;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = ((y * size) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = y < size / 2 ? ((byte)240, (byte)220, (byte)0, (byte)255) : ((byte)20, (byte)60, (byte)230, (byte)255);
            }
        }

        return new Image(size, size, rgba).EncodePng();
    }
}

[Collection(WindowCollection.Name)]
public sealed class WindowSceneTests(WindowScene scene) : IClassFixture<WindowScene>
{
    /// <summary>
    /// Points are chosen from the scene's sizes. The red cube's right face is at -1.5 + 0.75 =
    /// -0.75, so -0.66 can only hit the marker. Sword is centred at y 3.6 + 0.5 = 4.1, so 3.8 lies
    /// in its lower, blue band, and at 0.2 wide it ends at x 0.1, short of the point at 0.2. Over's
    /// square ends at y -1.1, while the grouped sprite reaches -1.0, so -1.05 shows the sprite
    /// alone.
    /// </summary>
    public static TheoryData<string, float, float, string> Pixels => new()
    {
        // what, world x, world y -> expected colour
        { "red cube", -1.8f, 2.3f, "#E02020" },
        { "red cube facing marker beyond its right face", -0.66f, 2.65f, "#700F0F" },
        { "green ball", 1.5f, 2.5f, "#20C020" },
        { "sprite top band", 0f, 0.5f, "#F0DC00" },
        { "sprite bottom band", 0f, -0.5f, "#143CE6" },
        { "background between the models", 0f, 2.5f, "#202020" },
        { "background below the text", 0f, -4.7f, "#202020" },
        { "a particle's square", -1.6f, -1.5f, "#E0E020" },
        { "a particle over a grouped sprite of a higher order of its own", 1.6f, -1.5f, "#20E0E0" },
        { "the grouped sprite's top band beside the particle", 1.6f, -1.05f, "#F0DC00" },
        { "a sprite sorted between a split skeleton's parts, over the lower one", 0f, 3.8f, "#143CE6" },
        { "the split skeleton's upper part over that sprite", 0f, 4.4f, "#8040C0" },
        { "the split skeleton's lower part beside that sprite", 0.2f, 3.8f, "#8040C0" },
    };

    [WindowTheory]
    [MemberData(nameof(Pixels))]
    public void The_screenshot_shows_each_thing_where_the_camera_projects_it(string what, float x, float y, string colour)
    {
        RequireWindow();
        AssertClose(EngineColor.Parse(colour), scene.At(new Vector3(x, y, 1f)), what);
    }

    [WindowFact]
    public void Chinese_text_is_drawn_with_real_glyphs()
    {
        RequireWindow();
        var ni = Mask(new Vector3(-1f, -3f, 1f));
        var hao = Mask(new Vector3(1f, -3f, 1f));
        var lit = ni.Count(b => b);
        // Between a twentieth and three quarters of the box must be lit, which rules out both an
        // empty box and a solid block.
        Assert.InRange(lit, ni.Length / 20, ni.Length * 3 / 4);
        // Compares the two boxes pixel by pixel. The same substitute glyph drawn for both
        // characters would give almost no difference.
        var differing = ni.Zip(hao).Count(p => p.First != p.Second);
        Assert.True(differing > lit / 4, $"the two characters look alike ({differing} of {lit} lit pixels differ): glyphs are missing");
    }

    [WindowFact]
    public void A_camera_with_a_target_texture_draws_only_its_layers_into_it()
    {
        RequireWindow();
        // The ball's edge, 0.75 from its centre, seen through the perspective camera.
        var edge = scene.SideCamera.WorldToScreenPoint(new Vector3(1.5f + 0.75f, 2.5f, 1f));
        // The ball is 11 units away and the view 10 degrees high, so half the view is 11 *
        // tan(5°), about 0.96 units. The edge at 0.75 then falls near 32 + 32 * 0.75 / 0.96 = 57.
        // Three pixels to either side keep the samples clear of the blended edge.
        var inside = (int)edge.X - 3;
        var outside = (int)edge.X + 3;
        Assert.InRange(edge.X, 40f, 60f);
        AssertClose(EngineColor.Parse("#20C020"), scene.TargetImage.GetPixel(32, 32), "ball in the texture");
        AssertClose(EngineColor.Parse("#20C020"), scene.TargetImage.GetPixel(inside, 32), "just inside the ball's edge");
        // The side camera is given no clear colour, so this is the background it has by default.
        AssertClose(new EngineColor(49, 77, 121), scene.TargetImage.GetPixel(outside, 32), "just outside the ball's edge");
        AssertClose(new EngineColor(49, 77, 121), scene.TargetImage.GetPixel(2, 2), "texture background");
    }

    [WindowFact]
    public void A_texture_that_cannot_be_decoded_is_reported_once_with_its_object_and_the_rest_still_draws()
    {
        RequireWindow();
        // Two frames were drawn with the broken texture, so a single entry shows that the error is
        // not repeated per frame.
        var error = Assert.Single(scene.DrawingErrors);
        Assert.Contains("SpriteRenderer on 'Scene/Broken'", error);
        Assert.Contains("art:broken", error);
        AssertClose(EngineColor.Parse("#202020"), scene.At(new Vector3(0, -1.5f, 1)), "where the broken sprite would be");
    }

    private void RequireWindow()
    {
        // On CI the tests are not skipped for want of a display. This check makes them fail with
        // the reason instead of a null reference.
        if (scene.Failure is { } reason)
        {
            Assert.Fail(reason);
        }
    }

    /// <summary>Which pixels of a 1.2-unit box around the point are bright.</summary>
    private bool[] Mask(Vector3 centre)
    {
        var lowerLeft = scene.Camera.WorldToScreenPoint(centre - new Vector3(0.6f, 0.6f, 0));
        var upperRight = scene.Camera.WorldToScreenPoint(centre + new Vector3(0.6f, 0.6f, 0));
        var mask = new List<bool>();
        // Both masks are filled in the same order, row by row from the bottom, so equal indexes
        // mean equal places in the two boxes.
        for (var y = (int)lowerLeft.Y; y < (int)upperRight.Y; y++)
        {
            for (var x = (int)lowerLeft.X; x < (int)upperRight.X; x++)
            {
                // White text on the #202020 background has red near 255 against 32, so red alone
                // is enough to tell them apart.
                mask.Add(scene.Screen.GetPixel(x, scene.Screen.Height - 1 - y).R > 160);
            }
        }

        return [.. mask];
    }

    private static void AssertClose(EngineColor expected, EngineColor actual, string what)
    {
        // Each colour channel may be off by up to 24, and alpha is not compared. The colours told
        // apart in the scene differ by far more in at least one channel.
        var close = Math.Abs(expected.R - actual.R) <= 24 && Math.Abs(expected.G - actual.G) <= 24 && Math.Abs(expected.B - actual.B) <= 24;
        Assert.True(close, $"{what}: expected {expected}, the screen shows {actual}");
    }
}
