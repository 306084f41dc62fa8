/*
 * Tests where widgets, anchors, clip regions and panels end up, and which object a pointer reaches
 * there. Tables of cases hold the expected numbers, and the tests read them back from widget
 * corners, the camera, the recorded draw calls or what the probes heard. Scenes are laid out in UI
 * units with y upwards, while clicks and clip rectangles are in pixels, so several tests turn one
 * into the other. Changes to anchors, clipping or draw order need a frame, or a direct
 * UpdateAnchors call, before the results are read. One further test guards the engine assembly
 * against depending on the game.
 */
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class GeometryTests
{
    public static TheoryData<UIPivot, float, float, float, float> PivotCases => new()
    {
        // pivot -> local corner 0 (bottom-left) and corner 2 (top-right) of a 100 x 40 widget
        { UIPivot.TopLeft, 0, -40, 100, 0 },
        { UIPivot.Top, -50, -40, 50, 0 },
        { UIPivot.Center, -50, -20, 50, 20 },
        { UIPivot.Right, -100, -20, 0, 20 },
        { UIPivot.BottomLeft, 0, 0, 100, 40 },
        { UIPivot.BottomRight, -100, 0, 0, 40 },
    };

    [Theory]
    [MemberData(nameof(PivotCases))]
    public void The_pivot_places_the_corners(UIPivot pivot, float x0, float y0, float x2, float y2)
    {
        var scene = new UIScene();
        var widget = scene.Add<UIWidget>("w");
        (widget.Width, widget.Height, widget.Pivot) = (100, 40, pivot);
        // The corners run clockwise from the bottom left: bottom left, top left, top right, bottom
        // right.
        var c = widget.LocalCorners;
        Assert.Equal(new Vector3(x0, y0, 0), c[0]);
        Assert.Equal(new Vector3(x0, y2, 0), c[1]);
        Assert.Equal(new Vector3(x2, y2, 0), c[2]);
        Assert.Equal(new Vector3(x2, y0, 0), c[3]);
    }

    /// <summary>
    /// The target runs from -100 to 100, so an edge lies at -100 + relative * 200 + absolute.
    /// Relative 0 with offset 30 gives -70, and relative 0.5 gives 0.
    /// </summary>
    public static TheoryData<float, int, float, int, float, float, int> AnchorCases => new()
    {
        // left rel, left abs, right rel, right abs -> left edge, right edge, width (target 200 wide centred on 0)
        { 0f, 0, 1f, 0, -100, 100, 200 },
        { 0f, 10, 1f, -10, -90, 90, 180 },
        { 0.5f, 0, 1f, 0, 0, 100, 100 },
        { 0f, 0, 0f, 30, -100, -70, 30 },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_put_the_edges_at_relative_points_plus_whole_offsets(float lr, int la, float rr, int ra, float left, float right, int width)
    {
        var scene = new UIScene();
        var target = scene.Add<UIWidget>("target");
        (target.Width, target.Height) = (200, 100);
        var widget = scene.Add<UIWidget>("w");
        // With the pivot on the left edge the widget's position is not its centre, so position and
        // width both have to be worked out from the two edges.
        widget.Pivot = UIPivot.Left;
        widget.AnchorTarget = target.Transform;
        (widget.LeftAnchorRelative, widget.LeftAnchorAbsolute, widget.RightAnchorRelative, widget.RightAnchorAbsolute) = (lr, la, rr, ra);
        widget.UpdateAnchors();
        // World corners carry the scale of the root, so they are taken back into its local space
        // to compare them in UI units.
        var c = widget.WorldCorners.Select(p => Vector3.Transform(p, scene.Root.Transform.WorldToLocal)).ToArray();
        Assert.Equal(width, widget.Width);
        Assert.Equal(left, c[0].X, 3);
        Assert.Equal(right, c[2].X, 3);
        // Only the left and right anchors were set here, and the height is expected to equal that
        // of the target.
        Assert.Equal(100, widget.Height);
    }

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    public void A_UI_camera_shows_the_full_screen_in_UI_units_and_corner_anchors_land_on_the_window_corners(int w, int h)
    {
        // The zoom as the game's screen metrics compute it: height-fit on wide screens, width-fit on narrow ones.
        var zoom = (float)w / h >= 720f / 1560f ? 1560f / h : 720f / w;
        var scene = new UIScene(w, h, zoom);
        // At 1080 x 1920 the zoom is 1560 / 1920 = 0.8125, which makes 877.5 by 1560 units. At
        // 1080 x 2400 it is 720 / 1080, which makes 720 by 1600.
        var fullWidth = (int)MathF.Round(w * zoom, MidpointRounding.ToEven);
        var fullHeight = (int)MathF.Round(h * zoom, MidpointRounding.ToEven);
        // Rounding can move a side by half a unit, as from 877.5 to 878, so the distance may be up
        // to 0.51.
        Assert.Equal(new Vector2(fullWidth, fullHeight), scene.Camera.ViewSize, new ToleranceComparer(0.51f));

        var corner = scene.Add<UIWidget>("TopRight");
        (corner.Width, corner.Height, corner.Pivot) = (50, 50, UIPivot.TopRight);
        // Both sides hang on the right edge, at -50 and 0, and likewise at the top, which leaves a
        // 50 by 50 box in the corner.
        corner.AnchorTarget = scene.Camera.Transform;
        (corner.LeftAnchorRelative, corner.LeftAnchorAbsolute, corner.RightAnchorRelative, corner.RightAnchorAbsolute) = (1f, -50, 1f, 0);
        (corner.BottomAnchorRelative, corner.BottomAnchorAbsolute, corner.TopAnchorRelative, corner.TopAnchorAbsolute) = (1f, -50, 1f, 0);
        var lower = scene.Add<UIWidget>("BottomLeft");
        (lower.Width, lower.Height) = (50, 50);
        // This call sets the target and all four offsets. The right and top sides are then tied to
        // the left and bottom edges plus 50, so the box keeps its size on any screen.
        lower.SetAnchor(scene.Camera.Transform, 0, 0, 0, 0);
        (lower.RightAnchorRelative, lower.RightAnchorAbsolute, lower.TopAnchorRelative, lower.TopAnchorAbsolute) = (0f, 50, 0f, 50);
        scene.Frame();

        // The outer corners are turned back into pixels, with (0, 0) at the bottom left, and must
        // lie within half a pixel of the window corners.
        var topRight = scene.Camera.WorldToScreenPoint(corner.WorldCorners[2]);
        var bottomLeft = scene.Camera.WorldToScreenPoint(lower.WorldCorners[0]);
        Assert.Equal(w, topRight.X, 0.5f);
        Assert.Equal(h, topRight.Y, 0.5f);
        Assert.Equal(0, bottomLeft.X, 0.5f);
        Assert.Equal(0, bottomLeft.Y, 0.5f);
        Assert.Equal(UIRoot.UnitScale, scene.Root.Transform.LocalScale.X, 6);
    }

    /// <summary>
    /// The region reaches from -100 to 100 and each item 10 units either way from its position. An
    /// offset of 180 moves the region to 80 to 280, which takes in the item at 200 and leaves out
    /// the one at 0.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, bool> ClipCases => new()
    {
        // widget, x, y (UI units, 20 x 20 widget), drawn?, clip offset x, hit at its centre?
        { "inside", 0, 0, true, 0, true },
        { "across the right edge", 100, 0, true, 0, false },
        { "outside", 200, 0, false, 0, false },
        { "outside, brought in by the offset", 200, 0, true, 180, true },
        { "inside, moved out by the offset", 0, 0, false, 180, false },
    };

    [Theory]
    [MemberData(nameof(ClipCases))]
    public void Clipping_draws_and_hits_only_what_the_final_clip_region_shows(string what, float x, float y, bool drawn, float offsetX, bool hit)
    {
        var scene = new UIScene();
        var panel = scene.Panel("Clip");
        (panel.Clipping, panel.BaseClipRegion) = (UIClipping.SoftClip, new Vector4(0, 0, 200, 200));
        var sprite = UIScene.Quad(scene, "item", panel.Transform, x, y, 20, 20);
        sprite.GameObject.AddComponent<BoxCollider>();
        var probe = sprite.GameObject.AddComponent<Probe2D>();

        // Scrolling: the panel moves one way, its clip offset the other, so the region stays put on the screen.
        panel.Transform.LocalPosition = new Vector3(-offsetX, 0, 0);
        panel.ClipOffset = new Vector2(offsetX, 0);
        scene.Frame();

        var sprites = scene.Renderer.Calls.Where(c => c.Kind == DrawKind.Sprite).ToList();
        Assert.Equal(drawn, sprites.Count == 1);
        // 260 is (720 - 200) / 2 and 680 is (1560 - 200) / 2. The rectangle is the same for both
        // offsets because the two moves cancel out.
        if (drawn)
        {
            // The clip rectangle is the region in pixels: 200 x 200 units at zoom 1 around the screen centre.
            Assert.Equal(new Rect(260, 680, 200, 200), sprites[0].Clip!.Value, new RectComparer());
        }

        // The item moved with its panel, so on the screen it lies at x - offsetX.
        var centre = scene.Screen(x - offsetX, y);
        // For the case across the edge the click goes 9 pixels to the right, to 109: still on the
        // item, which ends at 110, but outside the region, which ends at 100. The choice hangs on
        // the word in the case name, so keep it when renaming cases.
        scene.Click(centre + (what.Contains("across") ? new Vector2(9, 0) : Vector2.Zero));
        Assert.Equal(hit, probe.Heard.Contains("click"));
    }

    /// <summary>
    /// A rectangle that fits moves just far enough: 80 to 120 passes the edge at 100 by 20, so it
    /// moves by -20. For a larger one the expected values match a region widened on both sides by
    /// the excess. A width of 300 allows -200 to 200, so -150 to 150 stays and -50 to 250 moves by
    /// -50.
    /// </summary>
    [Theory]
    [InlineData(-50, -50, 50, 50, 0, 0)]
    [InlineData(80, 0, 120, 20, -20, 0)]
    [InlineData(-130, -20, -110, 0, 30, 0)]
    [InlineData(0, 90, 20, 130, 0, -30)]
    [InlineData(-150, 0, 150, 20, 0, 0)]
    [InlineData(-50, 0, 250, 20, -50, 0)]
    [InlineData(0, -300, 20, 50, 0, 50)]
    public void The_constrain_offset_brings_a_rectangle_inside_the_clip_region(float x0, float y0, float x1, float y1, float dx, float dy)
    {
        var scene = new UIScene();
        var panel = scene.Panel("Clip");
        (panel.Clipping, panel.BaseClipRegion) = (UIClipping.SoftClip, new Vector4(0, 0, 200, 200));
        Assert.Equal(new Vector2(dx, dy), panel.CalculateConstrainOffset(new Vector2(x0, y0), new Vector2(x1, y1)));
    }

    [Fact]
    public void Panels_draw_by_explicit_sorting_order_then_depth_and_widgets_by_depth()
    {
        var scene = new UIScene();
        var front = scene.Panel("Front", depth: 0);
        (front.UseSortingOrder, front.SortingOrder) = (true, 5);
        var back = scene.Panel("Back", depth: 10);
        (back.UseSortingOrder, back.SortingOrder) = (true, 2);
        // This panel sets no sorting order, yet it is expected after the back panel with order 2.
        // It therefore goes with its parent's order of 5, where depth -1 puts it before the
        // parent.
        var inner = scene.Panel("Inner", depth: -1, parent: front.Transform);
        // The higher depth is added first, so the order in which widgets were created cannot give
        // the expected result.
        UIScene.Quad(scene, "front-high", front.Transform, 0, 0, 10, 10, depth: 3);
        UIScene.Quad(scene, "front-low", front.Transform, 0, 0, 10, 10, depth: 1);
        UIScene.Quad(scene, "back", back.Transform, 0, 0, 10, 10);
        UIScene.Quad(scene, "inner", inner.Transform, 0, 0, 10, 10);
        scene.Frame();
        Assert.Equal(["back", "inner", "front-low", "front-high"], scene.Renderer.Calls.Select(c => c.Label));
    }

    [Fact]
    public void The_top_collider_wins_and_drags_report_pixel_deltas()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var under = UIScene.Quad(scene, "under", panel.Transform, 0, 0, 100, 100, depth: 0);
        // Both quads cover the same place, so only depth decides. The lower one must hear nothing
        // at all, not even the press.
        var over = UIScene.Quad(scene, "over", panel.Transform, 0, 0, 100, 100, depth: 1);
        under.GameObject.AddComponent<BoxCollider>();
        over.GameObject.AddComponent<BoxCollider>();
        var low = under.GameObject.AddComponent<Probe2D>();
        var top = over.GameObject.AddComponent<Probe2D>();
        scene.Frame();
        var at = scene.Screen(0, 0);
        scene.Press(at);
        Assert.True(UICamera.IsPressed(over.GameObject));
        scene.MoveTo(at + new Vector2(10, 0));
        // A drag reports the step since the last move and not since the press: from (10, 0) to
        // (15, 5) is (5, 5).
        scene.MoveTo(at + new Vector2(15, 5));
        scene.Release();
        Assert.Empty(low.Heard);
        Assert.Equal(["down", "drag-start", "drag", "drag", "up", "drag-end"], top.Heard);
        Assert.Equal([new Vector2(10, 0), new Vector2(5, 5)], top.Deltas);
        Assert.False(UICamera.IsPressed(over.GameObject));
    }

    [Fact]
    public void No_type_of_the_engine_refers_to_the_game()
    {
        var engine = typeof(UIWidget).Assembly;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name is not null && a.Name.StartsWith("Game", StringComparison.Ordinal));
        // A type without a namespace gives null here, and the comparison with true counts that as
        // no match.
        Assert.DoesNotContain(engine.GetTypes(), t => t.Namespace?.StartsWith("Game", StringComparison.Ordinal) == true);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values that are only nearly equal must still share a hash code, and a constant ensures
        /// that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>
    /// Each side may differ by less than 0.01, which lets through float rounding from the
    /// conversion of units into pixels.
    /// </summary>
    private sealed class RectComparer : IEqualityComparer<Rect>
    {
        public bool Equals(Rect a, Rect b) =>
            MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;

        public int GetHashCode(Rect r) => 0;
    }
}
