/*
 * Checks the arithmetic of the grid, table, scroll view, spring and wrapping list, and of the
 * relative bounds. Each test builds a UIScene, and the scroll tests share the List helper, which
 * returns a clipped 300 by 200 view, its rows and a connected bar. Drags, wheel steps or direct
 * calls then move the content, and the results are read from transforms, clip offsets and bar
 * values. With five rows of 100 in a view of 200, the content can travel 300 units, the figure
 * most scroll expectations rest on.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutTests
{
    [Theory]
    [InlineData(UIPivot.TopLeft, 0f, 0f)]
    [InlineData(UIPivot.Center, -50f, 25f)]
    [InlineData(UIPivot.BottomRight, -100f, 50f)]
    public void A_grid_repositioned_with_a_custom_comparison_fills_its_cells_in_that_order_around_its_pivot(UIPivot pivot, float shiftX, float shiftY)
    {
        var scene = new UIScene();
        var grid = scene.Add<UIGrid>("Grid");
        foreach (var name in new[] { "item3", "item1", "item4", "item2" })
        {
            scene.Add<UIWidget>(name, grid.Transform);
        }

        // An inactive child must take no cell. Counted, it would add a third row and change the
        // vertical shift of the centred case from 25 to 50.
        scene.Add<UIWidget>("hidden", grid.Transform).GameObject.SetActive(false);
        (grid.CellWidth, grid.CellHeight, grid.MaxPerLine, grid.Pivot) = (100, 50, 2, pivot);
        grid.Sorting = UIGridSorting.Custom;
        // The arguments are swapped to sort names downwards, an order that neither the creation
        // order nor a plain sort by name would give.
        grid.OnCustomSort = static (a, b) => string.CompareOrdinal(b.Name, a.Name);
        grid.Reposition();

        // The shift follows from the distance between the first and last cell, 100 across and 50
        // down for two by two: half of it for Center, (-50, 25), and all of it for BottomRight,
        // (-100, 50).
        Vector3 At(string name) => grid.Transform.Find(name)!.LocalPosition;
        Assert.Equal(new Vector3(shiftX, shiftY, 0), At("item4"));
        Assert.Equal(new Vector3(100 + shiftX, shiftY, 0), At("item3"));
        Assert.Equal(new Vector3(shiftX, -50 + shiftY, 0), At("item2"));
        Assert.Equal(new Vector3(100 + shiftX, -50 + shiftY, 0), At("item1"));
        Assert.Equal(["item4", "item3", "item2", "item1"], grid.GetChildList().Select(t => t.Name));
    }

    [Fact]
    public void A_table_lays_out_its_pending_pass_and_then_switches_itself_off()
    {
        var scene = new UIScene();
        var table = scene.Add<UITable>("Table");
        (table.Columns, table.Padding) = (2, new Vector2(5, 5));
        var a = Box(scene, table.Transform, "a", 100, 40);
        var b = Box(scene, table.Transform, "b", 60, 80);
        var c = Box(scene, table.Transform, "c", 30, 30);
        // The table does its pass during the frame, not when children are added. In the expected
        // places b sits at x = 110 + 5 + 30 = 145 and y = -(5 + 40) = -45, because a widget's
        // position is its centre.
        scene.Frame();

        Assert.False(table.Enabled);
        // Columns 110 and 70 wide, rows 90 and 40 tall, each cell's widgets starting at its padded top-left corner.
        Assert.Equal(new Vector3(55, -25, 0), Round(a.LocalPosition));
        Assert.Equal(new Vector3(145, -45, 0), Round(b.LocalPosition));
        Assert.Equal(new Vector3(20, -110, 0), Round(c.LocalPosition));

        c.GetComponent<UIWidget>()!.Width = 130;
        // Having switched itself off, the table needs both the request and re-enabling before it
        // lays out again. With c now 130 wide the first column grows to 140, which moves b to 140
        // + 5 + 30 = 175 and c to 5 + 65 = 70.
        table.RepositionNow = true;
        table.Enabled = true;
        scene.Frame();
        Assert.False(table.Enabled);
        Assert.Equal(new Vector3(175, -45, 0), Round(b.LocalPosition));
        Assert.Equal(new Vector3(70, -110, 0), Round(c.LocalPosition));
    }

    [Theory]
    [InlineData(-1000f, 0f)]
    [InlineData(1000f, 1f)]
    public void A_scroll_view_dragged_past_an_end_is_restricted_at_once_on_release(float dragY, float barValue)
    {
        var (scene, view, bar) = List(UIScrollDragEffect.None);
        // Far more than the 300 units of travel, so either direction overshoots. Dragging up by
        // 1000 reaches the bottom of the list, bar value 1; dragging down reaches its top, 0.
        scene.Driver.Drag("UIRoot/View/row0", new Vector2(0, dragY), steps: 5);

        Assert.False(view.IsDragging);
        Assert.Equal(barValue, bar.Value, 4);
        var b = view.Bounds;
        // The region's Y is the centre of the view, so its edges lie 100 above and below.
        var clip = view.Panel.FinalClipRegion;
        // The 500-unit list exactly covers the 200-unit view: its top or its bottom on the view's edge.
        Assert.Equal(barValue == 0f ? clip.Y + 100 : clip.Y - 100, barValue == 0f ? b.Max.Y : b.Min.Y, 3);
    }

    [Fact]
    public void Released_past_an_end_with_the_spring_effect_the_panel_springs_back_to_the_same_place()
    {
        var (scene, view, bar) = List(UIScrollDragEffect.Spring);
        scene.Driver.Drag("UIRoot/View/row0", new Vector2(0, 1000), steps: 5);
        var spring = view.GetComponent<SpringPanel>()!;
        // On release the spring only starts; the content is still past the end, as the next check
        // confirms by the bar or the clip offset.
        Assert.True(spring.Enabled);
        Assert.True(bar.Value > 1f - 1e-3f || view.Panel.ClipOffset.Y < -400f);

        var frames = scene.Driver.Clock.RunUntil(() => !spring.Enabled, maxFrames: 300);
        // At least two frames means the panel did not jump back, and fewer than 300 means the
        // spring finished before the limit cut the run short.
        Assert.InRange(frames, 2, 299);
        Assert.Equal(300f, view.Transform.LocalPosition.Y, 3);
        // The clip offset is the negative of the panel's position, which keeps the visible window
        // still while the content moves.
        Assert.Equal(-300f, view.Panel.ClipOffset.Y, 3);
        Assert.Equal(1f, bar.Value, 4);
    }

    [Fact]
    public void The_spring_animation_reaches_its_target_and_calls_back_once()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        panel.Clipping = UIClipping.SoftClip;
        var moved = 0;
        var spring = SpringPanel.Begin(panel.GameObject, new Vector3(40, -120, 0), 13f);
        spring.OnFinished = () => moved++;

        scene.Driver.Clock.RunUntil(() => !spring.Enabled, maxFrames: 300);
        // Frames after the spring has stopped would reveal a second callback.
        scene.Frame(3);

        Assert.Equal(new Vector3(40, -120, 0), panel.Transform.LocalPosition);
        Assert.Equal(new Vector2(-40, 120), panel.ClipOffset);
        Assert.Equal(1, moved);
    }

    [Fact]
    public void Reset_position_wheel_factor_and_scroll_bar_move_the_content()
    {
        var (scene, view, bar) = List(UIScrollDragEffect.None);
        view.ScrollWheelFactor = 0.5f;
        // One wheel step back at this factor moves the content up by 100, a third of the 300 units
        // of travel, and the bar follows. Control also runs the other way: setting the bar to 0.5
        // places the content at 150.
        scene.Driver.Wheel("UIRoot/View/row1", -1f);
        Assert.Equal(100f, view.Transform.LocalPosition.Y, 3);
        Assert.Equal(100f / 300f, bar.Value, 4);

        bar.Value = 0.5f;
        Assert.Equal(150f, view.Transform.LocalPosition.Y, 3);

        view.ResetPosition();
        Assert.Equal(0f, view.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, bar.Value);

        // Content added below changes the bounds only once they are invalidated.
        UIScene.Quad(scene, "row5", view.Transform, 0, -450, 280, 100).GameObject.AddComponent<UIDragScrollView>();
        // The cached bounds still end at row4, so the far end stays at 300. Once they are
        // invalidated, the added row makes the content 600 high and the end moves to 600 - 200 =
        // 400.
        view.SetDragAmount(0f, 1f);
        Assert.Equal(300f, view.Transform.LocalPosition.Y, 3);
        view.InvalidateBounds();
        view.SetDragAmount(0f, 1f);
        Assert.Equal(400f, view.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_horizontal_scroll_view_ignores_vertical_drags_and_the_flag_off_leaves_it_past_the_end()
    {
        var (scene, view, _) = List(UIScrollDragEffect.None);
        view.Movement = UIScrollMovement.Horizontal;
        view.RestrictWithinPanel = false;
        // The vertical part of 500 must be dropped, and with the restriction off the 280-wide rows
        // stay 70 units to the left although they would fit the 300-wide view.
        scene.Driver.Drag("UIRoot/View/row0", new Vector2(-70, 500), steps: 2);
        Assert.Equal(new Vector3(-70, 0, 0), Round(view.Transform.LocalPosition));
        Assert.False(view.CanMoveVertically);
    }

    [Fact]
    public void The_relative_bounds_cover_the_active_widgets_under_a_transform_in_another_space()
    {
        var scene = new UIScene();
        var parent = scene.Add<UIWidget>("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 20, 0);
        (parent.Width, parent.Height) = (20, 20);
        var child = scene.Add<UIWidget>("Child", parent.Transform);
        (child.Width, child.Height, child.Pivot) = (50, 30, UIPivot.BottomLeft);
        child.Transform.LocalPosition = new Vector3(5, 5, 0);
        child.Transform.LocalScale = new Vector3(2, 1, 1);
        // An inactive widget must not widen the bounds.
        scene.Add<UIWidget>("Off", parent.Transform).GameObject.SetActive(false);

        // In the root's space the parent covers 0 to 20 by 10 to 30. The child starts at (15, 25)
        // with its bottom-left pivot and is 50 x 2 = 100 wide after scaling, so it reaches (115,
        // 55), and the union is (0, 10) to (115, 55).
        var b = UIMath.CalculateRelativeWidgetBounds(scene.Root.Transform, parent.Transform);

        Assert.Equal(new Vector3(0, 10, 0), Round(b.Min));
        Assert.Equal(new Vector3(115, 55, 0), Round(b.Max));
        // A transform with no widget below it gives bounds of zero size.
        var empty = UIMath.CalculateRelativeWidgetBounds(scene.Root.Transform, scene.Add<Counter>("Empty").Transform);
        Assert.Equal(Vector3.Zero, empty.Size);
    }

    [Fact]
    public void The_wrap_content_move_handler_recycles_children_when_the_clip_region_moves()
    {
        var (scene, view, _) = List(UIScrollDragEffect.None, rows: 0);
        var list = scene.Add<RecordingWrap>("List", view.Transform);
        list.Transform.LocalPosition = new Vector3(0, 50, 0);
        for (var i = 0; i < 4; i++)
        {
            // The rows all start at the same place; the list spreads them out itself on its first
            // frame.
            var row = UIScene.Quad(scene, $"w{i}", list.Transform, 0, 0, 280, 100);
            row.GameObject.AddComponent<UIDragScrollView>();
        }

        (list.ItemSize, list.MinIndex, list.MaxIndex) = (100, -9, 0);
        scene.Frame();
        // Placed in slots 0 to 3, then wrapped once: w3 lies more than half the list below the view's centre, but
        // its place above w0 would be data index 2, outside -9 ... 0, so it stays and is not filled again.
        Assert.Equal(["w0:0", "w1:1", "w2:2", "w3:3", "w0:0", "w1:1", "w2:2"], list.Updates);
        Assert.True(view.RestrictWithinPanel);
        list.Updates.Clear();

        // Scrolling down by 260 leaves w0 and w1 more than half the list above the centre: both go below w3.
        view.MoveRelative(new Vector3(0, 260, 0));

        // No frame runs after the move, so the list reacts to the clip region's change directly.
        // The view's centre is now at -310 in the list's space: w0 at 0 and w1 at -100 are more
        // than 200 away and drop by 400, while w2 at -200 stays.
        Assert.Equal(["w0:0", "w1:1"], list.Updates);
        Assert.Equal(-400f, list.Transform.Find("w0")!.LocalPosition.Y);
        Assert.Equal(-500f, list.Transform.Find("w1")!.LocalPosition.Y);
        // The restriction is on after the pass in which the index limits held w3 back, and off
        // after this one, where both moves were allowed.
        Assert.False(view.RestrictWithinPanel);
    }

    /// <summary>
    /// Row 0 is centred at 50, so its top touches the view's upper edge at 100 and the list starts
    /// unscrolled. The frame comes before ResetPosition so that panel and rows are set up first; a
    /// list without rows skips the reset.
    /// </summary>
    private static (UIScene Scene, UIScrollView View, UIProgressBar Bar) List(UIScrollDragEffect effect, int rows = 5)
    {
        var scene = new UIScene();
        var panel = scene.Panel("View");
        (panel.Clipping, panel.BaseClipRegion) = (UIClipping.SoftClip, new Vector4(0, 0, 300, 200));
        var view = panel.GameObject.AddComponent<UIScrollView>();
        (view.Movement, view.DragEffect) = (UIScrollMovement.Vertical, effect);
        for (var i = 0; i < rows; i++)
        {
            var row = UIScene.Quad(scene, $"row{i}", panel.Transform, 0, 50 - (i * 100), 280, 100);
            row.GameObject.AddComponent<BoxCollider>();
            row.GameObject.AddComponent<UIDragScrollView>();
        }

        var bar = scene.Add<UIProgressBar>("Bar");
        view.VerticalScrollBar = bar;
        scene.Frame();
        if (rows > 0)
        {
            view.ResetPosition();
        }

        return (scene, view, bar);
    }

    /// <summary>
    /// Keeps the widget's default pivot, from which the table test's centre positions follow.
    /// </summary>
    private static Transform Box(UIScene scene, Transform parent, string name, int w, int h)
    {
        var widget = scene.Add<UIWidget>(name, parent);
        (widget.Width, widget.Height) = (w, h);
        return widget.Transform;
    }

    /// <summary>
    /// Takes off floating-point noise so that positions can be compared exactly; errors below half
    /// a unit pass unnoticed.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

/// <summary>A wrap-content list that writes down each child it is asked to fill, with its slot.</summary>
public sealed class RecordingWrap : UIWrapContent
{
    public List<string> Updates { get; } = [];

    /// <summary>
    /// The index belongs to the child and stays with it when it wraps: w0 is still reported as 0
    /// after moving to -400.
    /// </summary>
    protected override void UpdateItem(Transform child, int index) => Updates.Add($"{child.Name}:{index}");
}
