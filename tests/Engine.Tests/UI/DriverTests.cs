/*
 * Tests the scene's input driver, which clicks, presses, drags, pinches and turns the wheel
 * without real input. A target is named by its path in the tree or by a point in UI units around
 * the middle of the screen. The tests place square targets, attach components that record what
 * they hear, run one frame so the scene is set up, and then call the driver. The driver runs the
 * frames its gesture needs, so the records can be read as soon as it returns.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class DriverTests
{
    [Fact]
    public void A_click_by_path_fires_the_click_list_in_order_with_its_arguments()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var button = Target(scene, panel, "Ok", 0, 0);
        var receiver = scene.Add<Receiver>("R");
        var click = button.GameObject.AddComponent<UIButton>();
        click.OnClick.Add(new EventDelegate(receiver, nameof(Receiver.Clicked)).WithArguments(button.GameObject, 2));
        click.OnClick.Add(new EventDelegate(receiver, nameof(Receiver.Named)).WithArguments("after"));
        scene.Frame();

        scene.Driver.Click("UIRoot/P/Ok");
        // The target reaches only 50 units from the middle, so this click misses it and must add
        // nothing to the list.
        scene.Driver.Click(new Vector2(300, 300));

        Assert.Equal([$"Ok:2:{button.GameObject.InstanceId}", "after"], receiver.Heard);
    }

    [Fact]
    public void While_its_click_list_runs_a_button_is_the_current_one_and_afterwards_none_is()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var receiver = scene.Add<Receiver>("R");
        Target(scene, panel, "Ok", 0, 0).GameObject.AddComponent<UIButton>().OnClick.Add(new EventDelegate(receiver, nameof(Receiver.NameCurrentButton)));
        scene.Frame();

        scene.Driver.Click("UIRoot/P/Ok");

        Assert.Equal(["Ok"], receiver.Heard);
        // The current button is set only for the length of the list and must be cleared
        // afterwards, so later code does not see a stale one.
        Assert.Null(UIButton.Current);
    }

    [Fact]
    public void A_press_holds_the_pressed_state_for_its_frames_and_the_trigger_hears_press_then_release()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var target = Target(scene, panel, "T", -100, 50);
        var receiver = scene.Add<Receiver>("R");
        var trigger = target.GameObject.AddComponent<UIEventTrigger>();
        trigger.OnPress.Add(new EventDelegate(receiver, nameof(Receiver.Named)).WithArguments("press"));
        trigger.OnRelease.Add(new EventDelegate(receiver, nameof(Receiver.Named)).WithArguments("release"));
        trigger.OnClick.Add(new EventDelegate(receiver, nameof(Receiver.Named)).WithArguments("click"));
        // The probe counts frames from inside the loop, because after the driver returns the press
        // is already over.
        var probe = target.GameObject.AddComponent<PressWatch>();
        scene.Frame();

        scene.Driver.Press(new Vector2(-100, 50), frames: 3);

        Assert.Equal(3, probe.PressedFrames);
        Assert.Equal(["press", "release", "click"], receiver.Heard);
    }

    [Fact]
    public void A_drag_reports_its_whole_move_in_pixels_and_a_pinch_moves_two_fingers_apart()
    {
        // At two units per pixel, pixels and units differ, so mixing them up would give wrong
        // sums.
        var scene = new UIScene(zoom: 2f);
        var panel = scene.Panel("P");
        var left = Target(scene, panel, "L", -150, 0).GameObject.AddComponent<Probe2D>();
        var right = Target(scene, panel, "R", 150, 0).GameObject.AddComponent<Probe2D>();
        scene.Frame();

        // Each of the four steps moves 10 by -5 units, which is 5 by -2.5 pixels, and gives one
        // \"drag\" entry.
        scene.Driver.Drag("UIRoot/P/L", new Vector2(40, -20), steps: 4);
        Assert.Equal(["down", "drag-start", "drag", "drag", "drag", "drag", "up", "drag-end"], left.Heard);
        // 40 by -20 UI units are 20 by -10 pixels at two units per pixel.
        Assert.Equal(new Vector2(20, -10), left.Deltas.Aggregate(Vector2.Zero, (a, d) => a + d));

        // Cleared so that the pinch is judged on its own moves and not on the drag before it.
        left.Heard.Clear();
        left.Deltas.Clear();
        // The fingers start 300 units apart, at -150 and 150, the centres of the two targets.
        // Growing to 400 moves each finger 50 units outwards, or 25 pixels.
        scene.Driver.Pinch(Vector2.Zero, 300, 400, steps: 2);
        Assert.Equal(-25f, left.Deltas.Sum(d => d.X));
        Assert.Equal(25f, right.Deltas.Sum(d => d.X));
        Assert.Contains("drag-end", right.Heard);
    }

    [Fact]
    public void The_wheel_scrolls_what_is_under_the_pointer()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var wheel = Target(scene, panel, "W", 0, 0).GameObject.AddComponent<WheelWatch>();
        scene.Frame();

        scene.Driver.Wheel("UIRoot/P/W", -2f);
        // Nothing lies under this point, so the turn of 5 must not reach the watcher.
        scene.Driver.Wheel(new Vector2(300, 300), 5f);

        Assert.Equal([-2f], wheel.Turns);
    }

    [Fact]
    public void A_path_that_names_nothing_is_an_error_naming_it()
    {
        var scene = new UIScene();
        var error = Assert.Throws<ArgumentException>(() => scene.Driver.Click("UIRoot/Nope"));
        Assert.Contains("'UIRoot/Nope'", error.Message);
    }

    /// <summary>
    /// Gives the widget a collider of its own size, so a point within 50 units of its position on
    /// both axes hits it.
    /// </summary>
    internal static UIWidget Target(UIScene scene, UIPanel panel, string name, float x, float y)
    {
        var widget = scene.Add<UIWidget>(name, panel.Transform);
        (widget.Width, widget.Height) = (100, 100);
        widget.Transform.LocalPosition = new Vector3(x, y, 0);
        var collider = widget.GameObject.AddComponent<BoxCollider>();
        collider.Size = new Vector3(100, 100, 0);
        return widget;
    }
}

public sealed class PressWatch : Engine.Core.Behaviour
{
    public int PressedFrames { get; private set; }

    /// <summary>
    /// Adds one for each frame in which this object is pressed, sampled in LateUpdate.
    /// </summary>
    protected internal override void LateUpdate() => PressedFrames += UICamera.IsPressed(GameObject) ? 1 : 0;
}

public sealed class WheelWatch : Engine.Core.Behaviour, IUIScrollHandler
{
    public List<float> Turns { get; } = [];

    public void OnScroll(float delta) => Turns.Add(delta);
}
