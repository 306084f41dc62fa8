/*
 * Checks how cameras turn world points into screen pixels and in what order they draw. The
 * projection tests use a camera at z = -10 on a 720 by 1560 screen and compare points with numbers
 * worked out by hand. The drawing test builds a small scene with two cameras, runs one frame on a
 * NullRenderer and reads the recorded views and calls.
 */
using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraTests
{
    private readonly Host host = new();

    public CameraTests() => host.Screen.Resize(720, 1560);

    /// <summary>
    /// Depth is z + 10, as the camera stands at z = -10. The orthographic size 10 is half the
    /// height, so a unit is 1560 / 20 = 78 pixels: (1, 2) lands 78 right of and 156 above the
    /// centre (360, 780), and x = -4.6153846 is 360 / 78 units left, at the edge. In perspective
    /// the half angle is 30 degrees, so at depth 10 the top edge lies at 10 * tan 30 = 5.7735.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> Projections => new()
    {
        // projection, world x y z -> screen x y, depth
        { "orthographic", 0, 0, 1, 360, 780, 11 },
        { "orthographic", 1, 2, 1, 360 + 78, 780 + 156, 11 },
        { "orthographic", -4.6153846f, -10, 1, 0, 0, 11 },
        { "orthographic", 0, 0, -12, 360, 780, -2 },
        { "perspective", 0, 0, 0, 360, 780, 10 },
        { "perspective", 0, 5.7735027f, 0, 360, 1560, 10 },
        { "perspective", 0, 0, -15, 360, 780, -5 },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void World_to_screen_gives_pixels_from_the_lower_left_and_a_signed_depth(
        string projection, float x, float y, float z, float sx, float sy, float depth)
    {
        var camera = MakeCamera(projection);
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(depth, screen.Z, 3);
        // For points behind the camera only the sign and size of the depth are checked, not the
        // pixels or the way back.
        if (depth > 0)
        {
            Assert.Equal(sx, screen.X, 1);
            Assert.Equal(sy, screen.Y, 1);
            var back = camera.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(new Vector3(x, y, z), back) < 1e-3f, $"round trip gave {back}");
        }
    }

    [Fact]
    public void A_rotated_camera_and_a_viewport_move_the_screen_point()
    {
        var camera = MakeCamera("orthographic");
        // The viewport is given in fractions of the screen: the right half and lower half of 720
        // by 1560 is 360 by 780 pixels starting at x = 360. Its centre is 360 + 180 = 540 across
        // and 390 up.
        camera.Viewport = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(new Rect(360, 0, 360, 780), camera.PixelRect);
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 1));
        Assert.Equal(540f, centre.X, 2);
        Assert.Equal(390f, centre.Y, 2);

        // Turned half way round it looks back along -z: what was in front is now behind.
        camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, 1)).Z < 0);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -20)).Z > 0);
    }

    [Fact]
    public void Cameras_draw_by_depth_over_their_layers_and_sprites_after_models_far_to_near()
    {
        var renderer = new NullRenderer();
        var drawingHost = new Host(renderer);
        var world = drawingHost.World;
        // The UI camera is made first but has the greater depth, so the expected order of views
        // can only come from sorting by Depth.
        var ui = MakeCamera("orthographic", world, depth: 10);
        ui.CullingMask = 1 << 5;
        ui.Clear = ClearMode.DepthOnly;
        var main = MakeCamera("orthographic", world, depth: 0);
        // This mask is the exact complement of the UI camera's, so each object is drawn by one
        // camera only.
        main.CullingMask = ~(1 << 5);

        var texture = new Texture("t", MemoryAssetSource.SolidPng(2, 2, Color.White));
        Add<SpriteRenderer>(world, "near", new Vector3(0, 0, 1)).Texture = texture;
        Add<SpriteRenderer>(world, "far", new Vector3(0, 0, 5)).Texture = texture;
        var onTop = Add<SpriteRenderer>(world, "ordered", new Vector3(0, 0, 9));
        onTop.Texture = texture;
        // The highest sorting order wins over distance: this sprite is the farthest, at z = 9, yet
        // it is drawn after the nearest one at z = 1.
        onTop.SortingOrder = 1;
        Add<PlaceholderModel>(world, "model", new Vector3(0, 0, 3)).ShowFacing = false;
        var label = Add<TextRenderer>(world, "label", new Vector3(0, 0, 1));
        (label.Text, label.Font) = ("UI", new FontAsset("f", new byte[16]));
        // Layer 5 is the only one the UI camera draws, so the label appears in view 1 and not in
        // view 0.
        label.GameObject.Layer = 5;
        Add<PlaceholderModel>(world, "hidden", Vector3.Zero).GameObject.SetActive(false);

        drawingHost.Frame(0.02f);

        Assert.Equal([ClearMode.Color, ClearMode.DepthOnly], renderer.Views.Select(v => v.Clear));
        // The number before each name is the index of the view. The model comes first although the
        // sprite at z = 5 is farther away, then the sprites of order 0 run from far to near.
        Assert.Equal(
            ["0 Capsule (0, 0, 3)", "0 sprite:t (0, 0, 5)", "0 sprite:t (0, 0, 1)", "0 sprite:t (0, 0, 9)", "1 text:UI (0, 0, 1)"],
            renderer.Calls.Select(c => $"{c.View} {c.What} ({c.Position.X:0}, {c.Position.Y:0}, {c.Position.Z:0})"));
    }

    /// <summary>
    /// Without a world the camera goes into the shared host's world, whose screen the constructor
    /// has sized.
    /// </summary>
    private Camera MakeCamera(string projection, World? world = null, float depth = 0)
    {
        var go = new GameObject("Camera", world ?? host.World);
        go.Transform.Position = new Vector3(0, 0, -10);
        var camera = go.AddComponent<Camera>();
        camera.Projection = projection == "orthographic" ? Projection.Orthographic : Projection.Perspective;
        camera.OrthographicSize = 10;
        camera.FieldOfView = 60;
        camera.Depth = depth;
        return camera;
    }

    private static T Add<T>(World world, string name, Vector3 position)
        where T : Component, new()
    {
        var go = new GameObject(name, world);
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }
}
