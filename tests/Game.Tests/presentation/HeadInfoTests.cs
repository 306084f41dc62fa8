/*
 * Checks how head items obtain widgets from a limited pool, how those widgets are laid out, and
 * when they are hidden or given back. A test builds an overlay with Overlay, adds items with Item,
 * runs frames and then reads pool counters or widget positions. Heights and widths come from the
 * Lua table loaded in the constructor, so the expected offsets follow from it. Widget count and
 * layouts are static on HeadItem and must be set before frames run.
 */
using System.Numerics;
using Client.Presentation;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;
using HeadInfo;

namespace Client.Tests.Presentation;

/// <summary>
/// The head-top overlay over a scene with a main camera at z -10 looking along +z; the scripts' widget object records
/// what it is told and gives each info type its height and width from a table.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class HeadInfoTests : IDisposable
{
    /// <summary>
    /// Types 1, 2 and 3 are 20, 30 and 10 in both height and width, and other types fall back to
    /// 20. The size is looked up through the type last stored for an id by UpdateWidgetState. The
    /// counters let tests see how often the overlay called in.
    /// </summary>
    private const string Script = """
        HeadInfoWidget = { types = {}, heights = { 20, 30, 10 }, widths = { 20, 30, 10 }, states = 0, recycled = 0 }
        function HeadInfoWidget:UpdateWidgetState(id, t, w) self.types[id] = t self.states = self.states + 1 end
        function HeadInfoWidget:UpdateWidgetValue(id, t, w) self.values = (self.values or 0) + 1 end
        function HeadInfoWidget:Recycle(id) self.recycled = self.recycled + 1 end
        function HeadInfoWidget:GetHeight(id) return self.heights[self.types[id]] or 20 end
        function HeadInfoWidget:GetWidth(id) return self.widths[self.types[id]] or 20 end
        """;

    private readonly ActorWorld _world;
    /// <summary>
    /// Targets and overlay roots are listed here for Dispose; the panel and template go with their
    /// root, being its children.
    /// </summary>
    private readonly List<GameObject> _objects = [];

    public HeadInfoTests(SampleBundles bundles)
    {
        _world = new ActorWorld(bundles);
        _world.Scripts.Scripts.DoString(Script);
        // These settings are static and outlast a test: the script test lowers the count to 3, for
        // example. Setting them again here keeps the test order from mattering.
        HeadItem.WidgetCount = 4;
        HeadItem.ClearLayouts();
        // Row 0 holds type 1; the arguments after the row index are widget types.
        HeadItem.SetWidgetHeightTopLayout(0, 1);
        var camera = new GameObject("Main Camera", Scene) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>().Projection = Projection.Orthographic;
        camera.Transform.Position = new Vector3(0, 0, -10);
    }

    private World Scene => _world.Scripts.Host.World;

    /// <summary>
    /// Objects are destroyed first and one more frame is run while the world still exists, so that
    /// their clean-up happens before the world is disposed.
    /// </summary>
    public void Dispose()
    {
        HeadItem.ClearLayouts();
        foreach (var o in _objects)
        {
            EngineObject.Destroy(o);
        }

        _world.Scripts.Clock.RunFrames(1);
        _world.Dispose();
    }

    [Fact]
    public void Of_31_items_the_farthest_holds_no_widget_until_it_comes_nearer_than_another()
    {
        var (overlay, atlas) = Overlay(initNum: 30, first: 30, delta: 0);
        // Items stand at x 1 to 31, so the last one is farthest from the camera and is the one
        // left out by a pool of 30.
        var items = Enumerable.Range(0, 31).Select(i => Item(overlay, i + 1, new Vector3(i + 1, 0, 0), 1)).ToList();
        Frame();
        var first = (items.Count(i => i.HasWidget(1)), items[30].HasWidget(1));

        items[30].SceneTrans!.Position = new Vector3(0.5f, 0, 0);
        // Swaps the order: item 31 is now nearest at 0.5 and item 30 farthest at 40, so the widget
        // should change hands between them.
        items[29].SceneTrans!.Position = new Vector3(40, 0, 0);
        Frame(2);

        Assert.Equal((30, false), first);
        Assert.True(items[30].HasWidget(1));
        Assert.False(items[29].HasWidget(1));
        // Still 30 created and none idle, which shows the widget was passed on and not newly made.
        Assert.Equal((30, 0), (atlas.mWidgetCreatedIndex, atlas.IdleCount));
    }

    [Theory]
    [InlineData(3f, 0f, false)]
    [InlineData(30f, 0f, true)]
    [InlineData(3f, -20f, true)]
    public void Far_and_behind_camera_items_move_their_widgets_off_screen(float x, float z, bool offScreen)
    {
        var (overlay, _) = Overlay(initNum: 2, first: 2, delta: 0);
        var item = Item(overlay, 1, new Vector3(x, 0, z), 1);
        Frame(2);

        // A hidden widget is parked at x 10000 with just its row offset as y: 10, half of the 20
        // height of type 1. A visible one adds the anchor, 5 + 10 = 15.
        var position = item.GetWidget(1)!.Transform.LocalPosition;

        // Without a UI camera the overlay's space is the room's: the anchor is the object plus 5 up, the row 10 above it.
        Assert.Equal(offScreen ? new Vector3(10000, 10, 0) : new Vector3(x, 15, 0), position);
    }

    [Fact]
    public void A_type_whose_pool_is_exhausted_waits_and_is_served_as_soon_as_a_widget_comes_back()
    {
        var (overlay, _) = Overlay(initNum: 1, first: 1, delta: 0);
        Item(overlay, 1, new Vector3(1, 0, 0), 1);
        var waiting = Item(overlay, 2, new Vector3(2, 0, 0), 1);
        Frame();
        var before = waiting.HasWidget(1);

        // Removing item 1 returns the single widget to the pool, and the next frame gives it to
        // item 2.
        overlay.RemoveHeadItem(1);
        Frame();

        Assert.False(before);
        Assert.True(waiting.HasWidget(1));
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 7)]
    [InlineData(8, 10)]
    [InlineData(12, 10)]
    public void A_pool_grows_in_batches_of_4_then_3_up_to_10(int items, int created)
    {
        // initNum is the ceiling here, not the starting size. One or 4 items fit the first batch,
        // 5 items need 4 + 3 = 7, 8 items need a second growth to 10, and 12 items stop at 10 with
        // two left waiting.
        var (overlay, atlas) = Overlay(initNum: 10, first: 4, delta: 3);
        for (int i = 1; i <= items; i++)
        {
            Item(overlay, i, new Vector3(i, 0, 0), 1);
        }

        Frame(3);

        Assert.Equal(created, atlas.mWidgetCreatedIndex);
    }

    [Fact]
    public void Top_rows_stack_by_half_heights_and_a_width_row_centres_its_widgets()
    {
        HeadItem.ClearLayouts();
        HeadItem.SetWidgetHeightTopLayout(0, 1);
        HeadItem.SetWidgetHeightTopLayout(1, 2, 3);
        HeadItem.SetWidgetWidthLayout(0, 1, 2, 3);
        var (overlay, _) = Overlay(initNum: 6, first: 6, delta: 0, types: [1, 2, 3]);
        var item = Item(overlay, 1, Vector3.Zero, 1, 2, 3);
        Frame(2);

        var offsets = new[] { 1, 2, 3 }.Select(t => item.GetWidgetInfo(t)!.Offset).ToList();

        // Row 0 is 20 high, so its centre is at 10; row 1 is 30 high and starts at 20, so its
        // centre is at 20 + 15 = 35. The widths 20, 30 and 10 add up to 60 and start at -30, which
        // puts the centres at -20, 5 and 25.
        Assert.Equal([new Vector2(-20, 10), new Vector2(5, 35), new Vector2(25, 35)], offsets);
    }

    [Theory]
    [InlineData(0.0, true)]
    [InlineData(20.0, true)]
    [InlineData(20.0, false)]
    public void Auto_hide_counts_ten_seconds_from_the_items_init(double createdAt, bool autoHide)
    {
        var (overlay, _) = Overlay(initNum: 2, first: 2, delta: 0);
        var clock = _world.Scripts.Clock;
        // Lets the clock pass the creation time first. At 20 seconds, a count taken from the start
        // of the clock would have hidden the item at once and made early false.
        while (Engine.Loop.Time.Elapsed < createdAt)
        {
            clock.RunFrames(1);
        }

        var item = overlay.AddHeadItem(1);
        // Calls Init directly because the Item helper fixes autoHide to false.
        item.Init(1, Target(new Vector3(1, 0, 0)), Vector3.Zero, Vector3.Zero, autoHide, null);
        item.AddWidgetInfo(1);
        Frame(2);
        var early = item.GetWidget(1)!.Transform.LocalPosition.X != 10000f;
        double start = Engine.Loop.Time.Elapsed;
        // Half a second beyond the ten leaves room for the frame in which hiding takes effect.
        while (Engine.Loop.Time.Elapsed < start + 10.5)
        {
            clock.RunFrames(1);
        }

        Assert.True(early);
        Assert.Equal(!autoHide, item.GetWidget(1)!.Transform.LocalPosition.X != 10000f);
    }

    [Fact]
    public void An_info_type_no_binding_names_logs_an_error_and_the_next_frame_places_items_again()
    {
        using var log = new CapturingLogSink();
        var (overlay, _) = Overlay(initNum: 2, first: 2, delta: 0);
        var near = Item(overlay, 1, new Vector3(1, 0, 0), 1);
        // Overlay binds types 1 and 2 unless told otherwise, so type 4 has no atlas to draw from.
        Item(overlay, 2, new Vector3(2, 0, 0), 4);
        Frame(2);
        // Moved after the failing frames, so a changed widget position proves that placing went on
        // despite the error.
        near.SceneTrans!.Position = new Vector3(1, 1, 0);
        var before = near.GetWidget(1)!.Transform.LocalPosition;
        Frame();

        // The text may sit in the logged exception or in the message itself, so either is
        // accepted.
        Assert.Contains(log.Entries, e => e.Exception?.Message.Contains("info type 4", StringComparison.Ordinal) ?? e.Message.Contains("info type 4", StringComparison.Ordinal));
        Assert.NotEqual(before, near.GetWidget(1)!.Transform.LocalPosition);
    }

    [Fact]
    public void Repeated_widget_additions_log_their_errors_and_change_nothing()
    {
        using var log = new CapturingLogSink();
        var (overlay, atlas) = Overlay(initNum: 4, first: 4, delta: 0);
        var item = Item(overlay, 1, Vector3.Zero, 1);
        Frame();
        var widget = item.GetWidgetInfo(1);
        var idle = atlas.IdleCount;

        // Returns true because the item already holds a widget of this type; nothing is taken from
        // the pool.
        bool again = overlay.AddWidgetImmediately(item, 1);
        bool refused = item.SetWidgets(1, [atlas.GetWidget()!]);
        // Type 2 was not announced with AddWidgetInfo, so SetWidgets refuses it.
        bool unwanted = item.SetWidgets(2, [atlas.GetWidget()!]);

        Assert.Equal((true, false, false), (again, refused, unwanted));
        Assert.True(log.Contains(LogLevel.Error, "repeat add widget:1"));
        Assert.True(log.Contains(LogLevel.Error, "set widget:2 failed, you need add widget info before set"));
        Assert.Same(widget, item.GetWidgetInfo(1));
        Assert.False(item.HasWidget(2));
        // SetWidgets does not give refused widgets back to the pool, so the two drawn for these
        // calls stay out: 3 idle become 1.
        Assert.Equal(idle - 2, atlas.IdleCount);
    }

    [Fact]
    public void Head_items_and_their_widgets_cycle_a_thousand_times_without_growing()
    {
        var (overlay, atlas) = Overlay(initNum: 4, first: 2, delta: 2);
        for (int i = 0; i < 1000; i++)
        {
            Item(overlay, 1, Vector3.Zero, 1);
            Frame();
            overlay.RemoveHeadItem(1);
        }

        // The same id comes and goes 1000 times, yet the pool stays at its first batch of 2 with
        // both idle; a widget lost on the way would have forced growth by deltaCreateNum.
        Assert.Equal((2, 2), (atlas.mWidgetCreatedIndex, atlas.IdleCount));
        Assert.Equal(1000L, Convert.ToInt64(_world.Lua("HeadInfoWidget.recycled"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_scripts_build_an_item_lay_it_out_and_push_a_value_through_the_overlay()
    {
        var (overlay, _) = Overlay(initNum: 2, first: 2, delta: 0);
        // Covers the conversions the scripts rely on: a Lua table for the list of types, and
        // tables with just a y for the vectors. Type 2 replaces type 1 in row 0.
        _world.Scripts.Scripts.DoString("""
            function MakeHead(overlay, target)
              HeadItem.WidgetCount = 3
              HeadItem.SetWidgetHeightTopLayout(0, { 2 })
              local item = overlay:AddHeadItem(9)
              item:Init(9, target, { y = 1 }, { y = -1 }, false, nil)
              item:AddWidgetInfo(2)
              return item
            end
            function Push(item) item:UpdateWidgetValue(2) return item:HasWidget(2) end
            """);
        using var make = _world.Scripts.Scripts.GetLuaMemberInPath<Client.Core.Script.Binding.LuaFunction>("MakeHead")!;
        using var push = _world.Scripts.Scripts.GetLuaMemberInPath<Client.Core.Script.Binding.LuaFunction>("Push")!;

        var item = (HeadItem)make.Call(overlay, Target(new Vector3(2, 0, 0)))[0]!;
        Frame(2);
        var has = push.Call(item)[0];

        Assert.Equal((9, true), (item.Id, has));
        // The y is 1 from the first vector, 5 for the anchor and 15 as half the 30 height of type
        // 2; the second vector does not enter the sum.
        Assert.Equal(new Vector3(2, 1 + 5 + 15, 0), item.GetWidget(2)!.Transform.LocalPosition);
        Assert.Equal(1L, Convert.ToInt64(_world.Lua("HeadInfoWidget.values"), System.Globalization.CultureInfo.InvariantCulture));
    }

    private void Frame(int frames = 1) => _world.Scripts.Clock.RunFrames(frames);

    private Transform Target(Vector3 at)
    {
        var target = new GameObject("target", Scene);
        target.Transform.Position = at;
        _objects.Add(target);
        return target.Transform;
    }

    /// <summary>
    /// Gives the item a target of its own, which tests move through SceneTrans. Both offsets are
    /// zero, so positions depend on target and layout alone. Init comes before the types are added.
    /// </summary>
    private HeadItem Item(UIHeadInfo overlay, int id, Vector3 at, params int[] types)
    {
        var item = overlay.AddHeadItem(id);
        item.Init(id, Target(at), Vector3.Zero, Vector3.Zero, autoHide: false, null);
        foreach (int type in types)
        {
            item.AddWidgetInfo(type);
        }

        return item;
    }

    /// <summary>
    /// The root stays inactive until the atlas and binding lists are filled, and Atlases is read
    /// after activation. The template is inactive in its own right, so it stays hidden when the
    /// root wakes.
    /// </summary>
    private (UIHeadInfo Overlay, Atlas Atlas) Overlay(int initNum, int first, int delta, int[]? types = null)
    {
        var root = new GameObject("HeadInfo", Scene, active: false);
        _objects.Add(root);
        var panel = new GameObject("Panel", Scene);
        panel.Transform.SetParent(root.Transform, false);
        var template = new GameObject("Name", Scene, active: false);
        template.Transform.SetParent(root.Transform, false);
        var overlay = root.AddComponent<UIHeadInfo>();
        overlay.mAtlasInfos.Add(new AtlasInfo
        {
            AtlasType = eAtlasType.Font, Panel = panel.AddComponent<UIPanel>(), Widget = template.AddComponent<UILabel>(),
            InitNum = initNum, FirstCreateNum = first, DeltaCreateNum = delta,
        });
        overlay.mBindInfo.Add(new AtlasBindHeadInfoType { AtlasType = eAtlasType.Font, BindInfoTypes = [.. types ?? [1, 2]] });
        root.SetActive(true);
        return (overlay, overlay.Atlases[0]);
    }
}
