/*
 * Checks how pixel sizes become UI units, how layer names become numbers and masks, and when the
 * frame-rate line gets its first value. The screen tests resize the host's screen and then read
 * the shared ScreenInfo instance, either after calling Init directly or after frames run with the
 * boot component. The layer and frame-rate tests add the component under test to the same kind of
 * world and compare its published values.
 */
using Client.Shell.Boot;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using yvLockstep;
using ScreenInfo = Client.Core.Session.ScreenInfo;

namespace Client.Tests.Shell.Boot;

/// <summary>Screen metrics, layer lookups and the frame-rate line on screens of the sizes devices have.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class ScreenMetricsTests : IDisposable
{
    private readonly ShellWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The resize must come before Init for the new size to count. The returned object is the
    /// shared instance, so a second call overwrites the values of the first.
    /// </summary>
    private ScreenInfo Measure(int width, int height)
    {
        _world.Host.Screen.Resize(width, height);
        ScreenInfo.Instance.Init();
        return ScreenInfo.Instance;
    }

    /// <summary>
    /// The height decides while the scaled width still reaches 720: for 1080 by 2340, 1080 * 1560 /
    /// 2340 = 720. For 1080 by 2400 it would give 702, so the width decides instead, and 2400 * 720
    /// / 1080 = 1600 is 40 above the design height of 1560.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1560f / 2340, true, 0)]
    [InlineData(1080, 1920, 1560f / 1920, true, 0)]
    [InlineData(1080, 2400, 720f / 1080, false, 40)]
    public void The_zoom_fits_the_design_height_or_width(int w, int h, float zoom, bool heightUnchanged, int extra)
    {
        var info = Measure(w, h);

        Assert.Equal(zoom, info.Zoom);
        Assert.Equal(heightUnchanged, info.IsHeightUnchanged);
        Assert.Equal(extra, info.HeightchangedVal);
    }

    [Fact]
    public void A_wide_screen_after_a_narrow_one_has_no_extra_height()
    {
        // Leaves an extra height of 40 in the shared instance, which the next Init has to clear.
        Measure(1080, 2400);

        Assert.Equal(0, Measure(1080, 1920).HeightchangedVal);
    }

    /// <summary>
    /// 1441 * 0.5 = 720.5 goes down to 720 and 1443 * 0.5 = 721.5 goes up to 722. Rounding halves
    /// upwards would give 721 in the first row.
    /// </summary>
    [Theory]
    [InlineData(1441, 720)]
    [InlineData(1443, 722)]
    public void Full_screen_units_round_halves_to_even(int width, int units)
    {
        _world.Host.Screen.Resize(width, 100);
        ScreenInfo.Instance.Zoom = 0.5f;

        Assert.Equal(units, ScreenInfo.Instance.UIFullScreenWidth);
    }

    [Theory]
    [InlineData(1080, 2400)]
    [InlineData(1920, 1080)]
    [InlineData(1170, 2532)]
    public void After_each_init_the_ui_cameras_show_the_full_screen_in_ui_units(int w, int h)
    {
        var init = _world.Add<GameInit>(ShellWorld.BootObject);
        init.UICamera = _world.Add<UICamera>("UICamera");
        init.TopCamera = _world.Add<UICamera>("TopCamera");
        _world.Host.Screen.Resize(w, h);

        _world.Clock.RunFrames(30);

        var info = ScreenInfo.Instance;
        foreach (var camera in new[] { init.UICamera, init.TopCamera })
        {
            // The expected size is rounded to whole units, so it can lie up to half a unit from
            // the exact one. For 1170 by 2532 the exact width is about 720.85 and the rounded one
            // 721.
            Assert.Equal(info.UIFullScreenWidth, camera.ViewSize.X, 0.5f);
            Assert.Equal(info.UIFullScreenHeight, camera.ViewSize.Y, 0.5f);
        }
    }

    [Fact]
    public void The_layers_come_from_the_world_and_a_missing_one_is_minus_one_with_bit_31()
    {
        // The name is cleared before TagsLayers is added, so the lookup made by that component
        // finds no such layer.
        _world.Host.World.Layers.SetName(21, "");
        _world.Add<TagsLayers>();

        Assert.Equal(18, TagsLayers.WidgetUI);
        Assert.Equal(1 << 19, LayerMasks.WidgetUI2);
        Assert.Equal((1 << 10) | (1 << 16) | (1 << 17), LayerMasks.Scene);
        Assert.Equal(-1, TagsLayers.ObjHide);
        // C# uses the low five bits of an int shift count, so 1 << -1 equals 1 << 31, which is
        // int.MinValue.
        Assert.Equal(int.MinValue, LayerMasks.ObjHide);
    }

    [Fact]
    public void The_client_names_nineteen_layers()
    {
        Assert.Equal(19, ClientLayers.Table.Select(entry => entry.Name).Distinct().Count());
        Assert.Contains(ClientLayers.Table, entry => entry.Name == "WidgetUI");
        Assert.Contains(ClientLayers.Table, entry => entry.Name == "WidgetUI2");
    }

    [Fact]
    public void The_first_frame_rate_record_comes_after_one_second_and_is_drawn()
    {
        var checker = _world.Add<FPSChecker>();
        checker.Font = new FontAsset("test", new byte[16]);
        // Nine frames of 0.1 seconds stay below one second and leave the rate at 0. The tenth
        // completes the second, with ten frames counted.
        _world.Clock.FrameSeconds = 0.1f;

        _world.Clock.RunFrames(9);
        var before = checker.fps;
        _world.Clock.RunFrames(1);

        Assert.Equal(0, before);
        Assert.Equal(10, checker.fps);
        Assert.Equal(0, checker.lFps);
        var renderer = (NullRenderer)_world.Host.Renderer;
        Assert.Contains(renderer.Calls, call => call.Kind == DrawKind.Text && call.Label == "LogicFPS:");
        Assert.Contains(renderer.Calls, call => call.Kind == DrawKind.Text && call.Label == "10");
    }
}
