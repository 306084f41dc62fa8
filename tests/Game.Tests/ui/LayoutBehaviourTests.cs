/*
 * Drives small layout components in a UI scene and compares the transforms, colours and sort
 * orders they produce. A typical test adds the component, sets its fields and then either calls it
 * directly or runs one frame so that it does its work. Distance limits are given in world units,
 * so local distances are multiplied by the scale of the UI root. Pinch tests feed two touches
 * through the Fingers helper, where each call is one frame of the same gesture.
 */
using System.Numerics;
using Client.Ui;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace Client.Tests.Ui;

/// <summary>The layout behaviours that do not depend on the screen: circles, pinch zoom, grid alignment, distances, sort orders.</summary>
public sealed class LayoutBehaviourTests
{
    private readonly UiScene _scene = new();

    /// <summary>
    /// Measured clockwise from the top, the children sit at 60, 180 and 300 degrees. The first is
    /// at (100 sin 60, 100 cos 60) = (86.6, 50), and the second is straight down.
    /// </summary>
    [Fact]
    public void Three_children_on_a_circle_sit_one_at_the_bottom_and_two_above_it()
    {
        var table = Circle(3, 100f);

        table.ExecuteSetPos();

        Assert.Equal([(86.6f, 50f), (0f, -100f), (-86.6f, 50f)], table.childTrans.Select(c => Round(c.LocalPosition)));
    }

    /// <summary>
    /// Four children sit at 0, 90, 180 and 270 degrees clockwise from the top, with x = 100 sin and
    /// y = 50 cos.
    /// </summary>
    [Fact]
    public void An_ellipse_keeps_the_horizontal_radius_and_takes_the_vertical_one_from_radius_B()
    {
        var table = Circle(4, 100f);
        table.radius_B = 50f;

        table.ExecuteSetPos();

        Assert.Equal([(0f, 50f), (100f, 0f), (0f, -50f), (-100f, 0f)], table.childTrans.Select(c => Round(c.LocalPosition)));
    }

    [Fact]
    public void Refresh_steps_by_the_angle_and_turns_children_with_it_but_skips_inactive_ones()
    {
        var table = Circle(3, 100f);
        (table.angle, table.syncAngle) = (90f, true);
        // The inactive child takes no step, so the third child gets the second place: 90 degrees
        // clockwise from the top, which is (100, 0).
        table.Transform.GetChild(1).GameObject.SetActive(false);

        table.Refresh();

        var second = table.Transform.GetChild(2);
        Assert.Equal((100f, 0f), Round(second.LocalPosition));
        // A rotation of -90 may be read back as 270, so angles above 180 are brought down by a
        // full turn before comparing.
        Assert.Equal(-90f, MathF.Round(second.LocalEulerAngles.Z is > 180f and var z ? z - 360f : second.LocalEulerAngles.Z));
        Assert.Equal((0f, 0f), Round(table.Transform.GetChild(1).LocalPosition));
    }

    [Fact]
    public void A_pinch_keeps_its_midpoint_in_place_and_never_leaves_the_scale_limits()
    {
        var zoom = _scene.Add<SmartZoomScrollView>("Zoom");
        var content = _scene.Add<UIWidget>("Content", at: new Vector3(40, -30, 0)).Transform;
        zoom.zoomTargets = [content];
        _scene.Frames(1);
        var middle = new Vector2(400, 900);
        // The point of the content that lies under the midpoint, in the content's own space.
        // Zooming must leave this same point there, whatever the scale.
        var under = Vector3.Transform(ScreenToWorld(middle), content.WorldToLocal);

        // The first call only sets the starting spread. Going from 50 to 150 asks for three times
        // the scale and stops at the upper limit of 2; going on to 10 would shrink it fifteenfold
        // and stops at 0.5. The z scale stays 1.
        Fingers(middle, 50f);
        Fingers(middle, 150f);

        Assert.Equal(2f, content.LocalScale.X);
        Assert.Equal(1f, content.LocalScale.Z);
        Assert.Equal(Round(under), Round(Vector3.Transform(ScreenToWorld(middle), content.WorldToLocal)));

        Fingers(middle, 10f);
        Assert.Equal(0.5f, content.LocalScale.X);
        Assert.Equal(Round(under), Round(Vector3.Transform(ScreenToWorld(middle), content.WorldToLocal)));
    }

    [Fact]
    public void The_wheel_zooms_and_no_longer_scrolls_the_view()
    {
        var panel = _scene.Add<UIPanel>("View");
        var view = panel.GameObject.AddComponent<UIScrollView>();
        var zoom = panel.GameObject.AddComponent<SmartZoomScrollView>();
        var content = _scene.Add<UIWidget>("Content", panel.Transform).Transform;
        zoom.zoomTargets = [content];
        _scene.Frames(1);

        // A wheel delta of 2 raises the scale from 1 to 1.2, while the scroll view's own wheel
        // factor is found at 0 so that it does not scroll as well.
        _scene.Input.State = _scene.Input.State with { WheelDelta = 2f, PointerPosition = new Vector2(360, 780) };
        _scene.Frames(1);

        Assert.Equal(0f, view.ScrollWheelFactor);
        Assert.Equal(1.2f, content.LocalScale.X, 5);
    }

    /// <summary>
    /// The target scale is 0.7 at the maximum distance. Halfway gives 1 - 0.5 x 0.3 = 0.85, and
    /// twice the maximum is clamped and stays at 0.7.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.7f)]
    [InlineData(0.5f, 0.85f)]
    [InlineData(0f, 1f)]
    public void The_scale_follows_the_distance_up_to_the_target_scale(float distanceInMaxes, float scale)
    {
        var origin = _scene.Add<UIWidget>("Origin").Transform;
        // The -1 lies outside the 0 to 1 range of a clamped ratio, so none of the cases starts
        // with a last value equal to its own.
        var scaled = _scene.Add<SetScaleByDistance>("Scaled", at: new Vector3(distanceInMaxes * 200f, 0, 0));
        (scaled.OrgTran, scaled.MaxDistance, scaled.mLastLerpT) = (origin, 200f * WorldPerUnit, -1f);

        _scene.Frames(1);

        Assert.Equal(new Vector3(scale), scaled.Transform.LocalScale, new Vector3Comparer(0.0001f));
    }

    /// <summary>
    /// 100 of 200 units is half the way and gives 75, half of the target height 150. 400 is beyond
    /// the maximum and stays at 150.
    /// </summary>
    [Theory]
    [InlineData(100f, 75f)]
    [InlineData(400f, 150f)]
    public void The_height_follows_the_distance_clamped_to_the_target(float x, float y)
    {
        var origin = _scene.Add<UIWidget>("Origin").Transform;
        var moved = _scene.Add<SetPosYByDistance>("Moved", at: new Vector3(x, 0, 0));
        (moved.OrgTran, moved.MaxDistance) = (origin, 200f * WorldPerUnit);

        _scene.Frames(1);

        Assert.Equal(y, moved.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// 360 units leave half of the opacity, 127.5 rounded to 128, and at 900 the texture is fully
    /// transparent. Only alpha may change.
    /// </summary>
    [Theory]
    [InlineData(0f, 255)]
    [InlineData(360f, 128)]
    [InlineData(900f, 0)]
    public void A_texture_fades_with_its_sideways_distance(float x, byte alpha)
    {
        var texture = _scene.Add<UITexture>("Faded", at: new Vector3(x, 0, 0));
        texture.GameObject.AddComponent<SetAlphaByDistance>();

        _scene.Frames(1);

        Assert.Equal(alpha, texture.Color.A);
        Assert.Equal((Color.White.R, Color.White.G, Color.White.B), (texture.Color.R, texture.Color.G, texture.Color.B));
    }

    /// <summary>
    /// The clip region is 600 wide around 0, so its edges lie at -300 and 300; the grid is placed
    /// 100 units inside the edge it aligns to. Five children reach the threshold.
    /// </summary>
    [Theory]
    [InlineData(4, UIPivot.Right, 200f)]
    [InlineData(5, UIPivot.Left, -200f)]
    public void A_short_grid_aligns_right_and_one_of_the_threshold_or_more_left(int children, UIPivot pivot, float x)
    {
        var panel = _scene.Add<UIPanel>("View");
        (panel.Clipping, panel.BaseClipRegion) = (UIClipping.SoftClip, new Vector4(0, 0, 600, 200));
        var view = panel.GameObject.AddComponent<UIScrollView>();
        var grid = _scene.Add<UIGrid>("Grid", panel.Transform);
        grid.CellWidth = 100;
        for (var i = 0; i < children; i++)
        {
            _scene.Box($"c{i}", grid.Transform, 0, 0, 90, 90);
        }

        // In the case with four children this makes a fifth, so aligning right proves that
        // inactive ones are not counted.
        _scene.Box("hidden", grid.Transform, 0, 0, 90, 90).GameObject.SetActive(false);
        var align = _scene.Add<UIGridAlignHelper>("Align");
        (align.targetGrid, align.ScrollView) = (grid, view);

        _scene.Frames(1);

        Assert.Equal((pivot, x, false), (grid.Pivot, grid.Transform.LocalPosition.X, grid.Enabled));
    }

    [Fact]
    public void Renderers_under_a_window_draw_just_above_its_panel_hidden_ones_too()
    {
        var panel = _scene.Add<UIPanel>("Window");
        (panel.SortingOrder, panel.UseSortingOrder) = (30, true);
        var holder = _scene.Add<SetSortOrder>("Effect", panel.Transform);
        holder.autoFindPanel = true;
        var shown = _scene.Add<SpriteRenderer>("Shown", holder.Transform);
        var hidden = _scene.Add<SpriteRenderer>("Hidden", holder.Transform);
        // Hidden before the first frame, so the order can only reach it if the search includes
        // inactive objects. All get the panel's 30 plus 1.
        hidden.GameObject.SetActive(false);

        _scene.Frames(1);

        Assert.Equal((31, 31, 31), (holder.order, shown.SortingOrder, hidden.SortingOrder));
    }

    /// <summary>
    /// A null next value is shown as empty text, and like the empty string it hides the arrow.
    /// </summary>
    [Theory]
    [InlineData("+3", "+3", true)]
    [InlineData("", "", false)]
    [InlineData(null, "", false)]
    public void A_magic_entry_shows_the_arrow_only_with_a_next_value(string? next, string shown, bool arrow)
    {
        var item = _scene.Add<MagicItem>("Magic");
        (item.Name, item.CurValue, item.NextValue) = (_scene.Add<UILabel>("Name"), _scene.Add<UILabel>("Cur"), _scene.Add<UILabel>("Next"));
        item.Arrow = new GameObject("Arrow", _scene.World);

        item.Set("Fire", "+1", next);

        Assert.Equal(("Fire", "+1", shown, arrow), (item.Name.Text, item.CurValue.Text, item.NextValue.Text, item.Arrow.ActiveSelf));
    }

    /// <summary>Distances are measured in the world, which the UI root scales.</summary>
    private float WorldPerUnit => _scene.Root.Transform.LocalScale.X;

    /// <summary>
    /// The children are left at the origin; they are placed only when a test calls ExecuteSetPos or
    /// Refresh.
    /// </summary>
    private UICircleTable Circle(int children, float radius)
    {
        var table = _scene.Add<UICircleTable>("Circle");
        table.radius = radius;
        for (var i = 0; i < children; i++)
        {
            _scene.Add<UIWidget>($"item{i}", table.Transform);
        }

        return table;
    }

    /// <summary>Two fingers on either side of the midpoint, that far from it, for one frame.</summary>
    private void Fingers(Vector2 middle, float half)
    {
        // Both touches stay down after the call, so a following call with another spread continues
        // the pinch instead of starting a new one.
        _scene.Input.State = _scene.Input.State with
        {
            PrimaryDown = true,
            PointerPosition = middle - new Vector2(half, 0),
            SecondTouchDown = true,
            SecondTouchPosition = middle + new Vector2(half, 0),
        };
        _scene.Frames(1);
    }

    private Vector3 ScreenToWorld(Vector2 screen) =>
        _scene.Root.GameObject.GetComponentInChildren<UICamera>()!.ScreenToWorldPoint(new Vector3(screen, 0));

    /// <summary>
    /// One decimal is enough to compare values such as 86.6025 with 86.6.
    /// </summary>
    private static (float, float) Round(Vector3 v) => (MathF.Round(v.X, 1), MathF.Round(v.Y, 1));

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values need equal hashes, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
