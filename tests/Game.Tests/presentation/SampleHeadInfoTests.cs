/*
 * Checks the head-top overlay from end to end: the widget script from the content folder, the
 * fight window template and heroes born in a HeroWorld. The constructor registers the Lua classes
 * before the script runs, lets the script set the layouts, then adds a main camera and
 * instantiates the window. Each test births heroes, names one of them the local hero and lets the
 * clock run, after which it looks up head items by the instance id of a hero's view. Layouts are
 * static on HeadItem, so they are cleared both before and after each test.
 */
using System.Numerics;
using Client.Combat;
using Client.Presentation;
using Client.Tests.Combat;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Rendering;
using Engine.Tests.Loop;
using Engine.UI;
using HeadInfo;
using yvLockstep;

namespace Client.Tests.Presentation;

/// <summary>The sample fight window's head-top overlay with the sample's widget script, over heroes born in a room.</summary>
[Collection(ScriptCollection.Name)]
public sealed class SampleHeadInfoTests : IDisposable
{
    private readonly HeroWorld _heroes;
    private readonly GameObject _window;
    private readonly GameObject _camera;

    /// <summary>
    /// The order counts here: the script text calls SetLayouts as soon as it is loaded, so the Lua
    /// classes must be registered and old layouts cleared by then. The scene objects go into the
    /// script host's world, which exists only once the HeroWorld is built.
    /// </summary>
    public SampleHeadInfoTests(SampleBundles bundles)
    {
        // The name and MP widgets are a label and a filled sprite, which the scripts reach through the widget kit's classes.
        Client.Ui.AtlasLuaClasses.Register();
        Client.Ui.UiLuaClasses.Register();
        _heroes = new HeroWorld(bundles);
        HeadItem.ClearLayouts();
        World.Scripts.Scripts.DoString(File.ReadAllText(Path.Combine(Repository.Content, "scripts", "ui", "headinfowidget.lua")) + " HeadInfoWidget:SetLayouts()");
        _camera = new GameObject("Main Camera", Scene) { Tag = Camera.MainCameraTag };
        _camera.AddComponent<Camera>().Projection = Projection.Orthographic;
        _camera.Transform.Position = new Vector3(0, 0, -10);
        var registry = ComponentRegistry.WithEngineTypes();
        PresentationTemplateTypes.AddTo(registry);
        Client.Ui.UiTemplateTypes.AddTo(registry);
        _window = new TemplateLoader(registry, new ContentFolderSource(Repository.Content))
            .LoadTemplate("ui/uifighting", "uifighting").Instantiate(Scene);
    }

    private ActorWorld World => _heroes.World;

    private World Scene => World.Scripts.Host.World;

    private UIHeadInfo Overlay => _window.GetComponentInChildren<UIHeadInfo>()!;

    /// <summary>
    /// The window and the camera live in the world of the script host, so they are destroyed while
    /// the HeroWorld still stands.
    /// </summary>
    public void Dispose()
    {
        EngineObject.Destroy(_window);
        EngineObject.Destroy(_camera);
        HeadItem.ClearLayouts();
        _heroes.Dispose();
    }

    [Fact]
    public void Every_hero_gets_its_name_over_it_and_only_the_local_hero_its_MP_under_the_name()
    {
        var me = _heroes.Born(_heroes.Record("me"), new FVector2(0, 0));
        var other = _heroes.Born(_heroes.Record("[ff0000]x"), new FVector2(2, 0));
        World.Room.GameDL!.PlayerHero = me;
        // Three tenths of the maximum in whole numbers: a maximum of 100 would give 30 and a fill
        // of 0.3. The 0.01 tolerance below takes up what integer division cuts off for other
        // maxima.
        me.Life!.MP = new LuaLong(me.Life.MaxMP.Value * 3 / 10);
        Frame(2);

        var mine = Overlay.GetHeadItem(me.View!.InstanceId)!;
        var theirs = Overlay.GetHeadItem(other.View!.InstanceId)!;
        // Widget 1 is the name label and widget 2 the MP sprite; a cast fails if the script's
        // layout swaps them.
        var name = (UILabel)mine.GetWidget(1)!;
        var mana = (UISprite)mine.GetWidget(2)!;

        // The other hero's name begins like a colour tag. Its first bracket must arrive as "[[]",
        // so that the label shows the name as typed.
        Assert.Equal(("me", "[[]ff0000]x"), (name.Text, ((UILabel)theirs.GetWidget(1)!).Text));
        Assert.False(theirs.HasWidget(2));
        Assert.Equal(0.3f, mana.FillAmount, 0.01f);
        Assert.True(name.Transform.LocalPosition.Y > mana.Transform.LocalPosition.Y);
        Assert.Equal(name.Transform.LocalPosition.X, mana.Transform.LocalPosition.X, 1f);
        // The line above compares the two X values only with each other, so this bounds them as
        // well: both could otherwise agree at a place far off the screen.
        Assert.True(MathF.Abs(mana.Transform.LocalPosition.X) < 1000f);
    }

    [Fact]
    public void The_MP_bar_follows_the_local_heros_MP_and_a_hero_that_leaves_the_room_loses_its_item()
    {
        var me = _heroes.Born(_heroes.Record("me"), new FVector2(0, 0));
        var other = _heroes.Born(_heroes.Record("other"), new FVector2(2, 0));
        World.Room.GameDL!.PlayerHero = me;
        Frame(2);
        me.Life!.MP = LuaLong.Zero;
        // Taken while the hero is still in the room, because the lookup after its removal needs
        // the id and not the view.
        int leaving = other.View!.InstanceId;
        // The entry is searched by its value, since the test holds the hero and not its key.
        World.Blackboard.Heroes.Remove(World.Blackboard.Heroes.First(h => h.Value == other).Key);
        Frame(2);

        Assert.Equal(0f, ((UISprite)Overlay.GetHeadItem(me.View!.InstanceId)!.GetWidget(2)!).FillAmount);
        Assert.Null(Overlay.GetHeadItem(leaving));
        Assert.Single(Overlay.GetAllHeadItems());
    }

    [Fact]
    public void Frames_of_the_overlay_while_the_MP_holds_allocate_nothing_and_a_change_still_reaches_the_bar()
    {
        var me = _heroes.Born(_heroes.Record("me"), new FVector2(0, 0));
        _heroes.Born(_heroes.Record("other"), new FVector2(2, 0));
        World.Room.GameDL!.PlayerHero = me;
        // Items, widgets and first texts are created in these frames, which keeps their one-time
        // allocations out of the measured windows.
        Frame(8);

        // The smallest window is judged below, so a stray allocation in one window does not fail
        // the test, while an allocation repeated in every window does.
        var windows = AllocationWindows.Measure(() => Frame(16));
        // Halving the MP after the measurement shows that the quiet frames were still watching the
        // value: one frame later the fill must be 0.5.
        me.Life!.MP = new LuaLong(me.Life.MaxMP.Value / 2);
        Frame(1);

        Assert.Equal(0, windows.Min());
        Assert.Equal(0.5f, ((UISprite)Overlay.GetHeadItem(me.View!.InstanceId)!.GetWidget(2)!).FillAmount, 0.01f);
    }

    private void Frame(int frames) => World.Scripts.Clock.RunFrames(frames);
}
