/*
 * Checks how the adaption behaviours move and resize widgets for different screens. A test sets
 * the safe area if it needs one, calls Measure so that ScreenInfo takes in the new size, adds a
 * behaviour with its targets, and runs a frame in which the behaviour does its work. The expected
 * values are in units in which a 720 x 1560 screen needs no change: a taller screen gains height,
 * a wider one gains width. ScreenInfo is a shared instance, so Dispose puts the screen back for
 * the tests that follow.
 */
using System.Numerics;
using Client.Core.Messenger;
using Client.Ui;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using ScreenInfo = Client.Core.Session.ScreenInfo;

namespace Client.Tests.Ui;

/// <summary>The template behaviours that fit a window to the device: tall and wide screens, the notch, full-screen sizes.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class ScreenAdaptionTests : IDisposable
{
    private readonly UiScene _scene = new();

    public void Dispose()
    {
        // Size and safe area are restored first, because Init then measures the screen as it
        // stands.
        _scene.Host.Screen.Resize(720, 1560);
        _scene.Host.Screen.SetSafeArea(null);
        ScreenInfo.Instance.Init();
    }

    [Fact]
    public void A_tall_screen_lifts_targets_by_half_the_extra_height_and_leaves_the_grid_alone()
    {
        // At 1080 pixels for 720 units the scale is 1.5, so 2400 pixels make 1600 units, 40 more
        // than 1560.
        Measure(1080, 2400);
        var change = _scene.Add<HeightChange>("Height");
        var target = _scene.Add<UIWidget>("Target", at: new Vector3(5, 100, 0)).Transform;
        var sprite = Sprite("Sprite", 200, 80);
        (change.mTargets, change.mSprites) = ([target], [sprite]);
        var grid = StretchedGrid(out var box, out var gridSprite);

        _scene.Frames(1);

        Assert.Equal(40, ScreenInfo.Instance.HeightchangedVal);
        // The target rises by half of the 40 extra units, from 100 to 120, while the sprite below
        // grows by the full 40, from 80 to 120.
        Assert.Equal(new Vector3(5, 120, 0), target.LocalPosition);
        Assert.Equal(120, sprite.Height);
        Assert.Equal((100f, new Vector3(50, 30, 1), 90), (grid.CellWidth, box.Size, gridSprite.Width));
    }

    [Fact]
    public void A_wide_screen_widens_the_clip_panel_moves_the_sides_out_and_scales_the_grid()
    {
        // Here the height sets the scale: 1080 * 1560 / 2160 gives 780 units of width, 60 more
        // than 720.
        Measure(1080, 2160);
        var panel = _scene.Add<UIPanel>("Clip");
        (panel.Clipping, panel.BaseClipRegion) = (UIClipping.SoftClip, new Vector4(10, 20, 720, 400));
        var reset = _scene.Add<ResetPanelClipRect>("Reset");
        var left = _scene.Add<UIWidget>("Left", at: new Vector3(-300, 0, 0)).Transform;
        var right = _scene.Add<UIWidget>("Right", at: new Vector3(300, 0, 0)).Transform;
        var wide = Sprite("Wide", 700, 50);
        var collider = _scene.Add<BoxCollider>("Box");
        (reset.mClipPanel, reset.BoxCollider, reset.mWidthChangeLst, reset.mLeft, reset.mRight) = (panel, collider, [wide], [left], [right]);
        var grid = StretchedGrid(out var box, out var gridSprite);

        _scene.Frames(1);

        // The region takes the 60 extra units of width and its centre goes from (10, 20) to the
        // origin; the collider is given the same size.
        Assert.Equal(new Vector4(0, 0, 780, 400), panel.BaseClipRegion);
        Assert.Equal(new Vector3(780, 400, 0), collider.Size);
        // The sprite grows by the full 60 units, whereas the left and right targets move out by 30
        // each.
        Assert.Equal(760, wide.Width);
        Assert.Equal((-330f, 330f), (left.LocalPosition.X, right.LocalPosition.X));
        // The grid is scaled by 780 / 720 instead of being given a fixed addition: the cell goes
        // from 100 to about 108.33, and the sprite from 90 to 97.5, cut to 97.
        Assert.Equal(100f * 780 / 720, grid.CellWidth, 3);
        Assert.Equal(50f * 780 / 720, box.Size.X, 3);
        Assert.Equal((int)(90f * 780 / 720), gridSprite.Width);
    }

    [Fact]
    public void A_tall_screen_makes_the_clip_panel_taller_and_lowers_its_collider_by_half_of_it()
    {
        Measure(1080, 2400);
        var panel = _scene.Add<UIPanel>("Clip");
        (panel.Clipping, panel.BaseClipRegion) = (UIClipping.SoftClip, new Vector4(10, 20, 700, 400));
        var reset = _scene.Add<ResetPanelClipRect>("Reset");
        var collider = _scene.Add<BoxCollider>("Box");
        (reset.mClipPanel, reset.BoxCollider) = (panel, collider);

        _scene.Frames(1);

        // The width stays 700 because this screen has no extra width; the height gains 40. The
        // collider centre drops by 20, half of that gain.
        Assert.Equal(new Vector4(0, 0, 700, 440), panel.BaseClipRegion);
        Assert.Equal((new Vector3(700, 440, 0), new Vector3(0, -20, 0)), (collider.Size, collider.Center));
    }

    [Theory]
    [InlineData(60, 10, 20, 10)]
    [InlineData(120, 35, 70, 35)]
    [InlineData(40, 0, 0, 0)]
    public void The_safe_area_moves_anchors_by_the_unsafe_height_beyond_the_ignored_part(int unsafeHeight, int top, int middle, int bottom)
    {
        // The safe area has to be in place before Measure, which makes ScreenInfo read the screen.
        _scene.Host.Screen.SetSafeArea(new Rect(0, 0, 720, 1560 - unsafeHeight));
        Measure(720, 1560);
        var safe = _scene.Add<SetAnchorSafeArea>("Safe");
        var widgets = new[] { UIPivot.Top, UIPivot.Center, UIPivot.BottomRight }.Select(pivot =>
        {
            var widget = _scene.Add<UIWidget>(pivot.ToString());
            widget.Pivot = pivot;
            return widget;
        }).ToList();
        safe.Targets = widgets;

        _scene.Frames(1);

        // The pivot decides which anchor moves: the top and centre widgets shift their top anchor,
        // the bottom one its bottom anchor. The centre shift is twice the others, as in 10, 20 and
        // 10 for an unsafe height of 60, and a height of 40 moves nothing.
        Assert.Equal([-top, -middle, 0], widgets.Select(w => w.TopAnchorAbsolute));
        Assert.Equal([0, 0, -bottom], widgets.Select(w => w.BottomAnchorAbsolute));
    }

    [Theory]
    [InlineData(30, 17)]
    [InlineData(5, -8)]
    [InlineData(0, 0)]
    public void The_notch_moves_targets_down_by_what_exceeds_the_default_height(int unsafeHeight, float down)
    {
        _scene.Host.Screen.SetSafeArea(new Rect(0, 0, 720, 1560 - unsafeHeight));
        Measure(720, 1560);
        var safe = _scene.Add<SetIOSSafeArea>("Safe");
        var target = _scene.Add<UIWidget>("Target", at: new Vector3(0, 500, 0)).Transform;
        safe.Targets = [target];

        _scene.Frames(1);

        // The rows fit a default height of 13: 30 gives 17 down, and 5 gives -8, which lifts the
        // target to 508. An unsafe height of 0 is a case of its own and leaves the target in
        // place.
        Assert.Equal(500 - down, target.LocalPosition.Y);
    }

    [Fact]
    public void The_size_behaviours_cover_the_screen_again_after_a_resolution_change()
    {
        Measure(720, 1560);
        var byScale = _scene.Add<SetWidgetSizeByScreenScale>("ByScale");
        var full = _scene.Add<SetWidgetSizeToFullScreen>("Full");
        var covered = _scene.Add<UIWidget>("Covered");
        var both = _scene.Add<UIWidget>("Both");
        var wide = _scene.Add<UIWidget>("Wide");
        byScale.Targets = [covered];
        // The second entry fixes the width alone, so its height must stay at 100. The last entry
        // has no widget and must be passed over without an error.
        full.Targets = [new() { Widget = both, FixWidth = true, FixHeight = true }, new() { Widget = wide, FixWidth = true }, new()];
        _scene.Frames(1);
        // Both sizes exceed the 720 x 1560 screen by 2 units.
        Assert.Equal((722, 1562), (covered.Width, covered.Height));

        Measure(1080, 2160);
        Messenger.Broadcast(MessengerKeyDefine.Key_ResolutionChange);

        // The first behaviour scales both sides by 780 / 720, so 1560 becomes 1690, plus 2. The
        // full-screen behaviour takes the real height of 1560, plus 2.
        Assert.Equal((782, 1692), (covered.Width, covered.Height));
        Assert.Equal((782, 1562), (both.Width, both.Height));
        Assert.Equal((782, 100), (wide.Width, wide.Height));

        // Once its object is destroyed the behaviour must no longer react to the message: the
        // width stays 782 although the screen is back at 720.
        EngineObject.Destroy(byScale.GameObject);
        _scene.Frames(1);
        Measure(720, 1560);
        Messenger.Broadcast(MessengerKeyDefine.Key_ResolutionChange);
        Assert.Equal(782, covered.Width);
    }

    [Theory]
    [InlineData(UIPivot.Center, 60)]
    [InlineData(UIPivot.Top, 0)]
    public void The_screen_adapter_lowers_only_widgets_pivoted_on_their_middle_row(UIPivot pivot, int lowered)
    {
        // This leaves 30 units unsafe. The centred widget is lowered by 60, twice that height, and
        // the one pivoted at the top stays where it is.
        _scene.Host.Screen.SetSafeArea(new Rect(0, 0, 720, 1530));
        Measure(720, 1560);
        var widget = _scene.Add<UIWidget>("Widget");
        widget.Pivot = pivot;
        widget.GameObject.AddComponent<ScreenAdapter>();

        _scene.Frames(1);

        Assert.Equal(-lowered, widget.TopAnchorAbsolute);
    }

    /// <summary>
    /// Resizing the host alone is not enough: ScreenInfo keeps its own figures until Init is called
    /// again.
    /// </summary>
    private void Measure(int width, int height)
    {
        _scene.Host.Screen.Resize(width, height);
        ScreenInfo.Instance.Init();
    }

    private UISprite Sprite(string name, int width, int height)
    {
        var sprite = _scene.Add<UISprite>(name);
        (sprite.Width, sprite.Height) = (width, height);
        return sprite;
    }

    /// <summary>
    /// Wires a ResetGrid to a grid, a cell collider and a cell sprite of known sizes. The tall test
    /// expects these sizes back untouched, the wide test expects their widths scaled.
    /// </summary>
    private UIGrid StretchedGrid(out BoxCollider box, out UISprite sprite)
    {
        var reset = _scene.Add<ResetGrid>("ResetGrid");
        var grid = _scene.Add<UIGrid>("Grid");
        grid.CellWidth = 100;
        box = _scene.Add<BoxCollider>("Cell");
        box.Size = new Vector3(50, 30, 1);
        sprite = Sprite("CellSprite", 90, 40);
        (reset.mGrid, reset.mBoxs, reset.mSprites) = (grid, [box], [sprite]);
        return grid;
    }
}
