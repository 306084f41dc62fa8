/*
 * Checks the UIHelper functions one by one: count texts, filling a list from a template, curve
 * points, hex colours, springing a panel to an item, and binding or clearing button clicks. The
 * pure functions run on tables of inputs, and the others build a small UiScene and step its frames
 * where movement or input needs time. Counter is the receiver for the click tests; it records
 * which of its methods were called.
 */
using System.Numerics;
using Client.Ui;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Client.Tests.Ui;

public sealed class UIHelperTests
{
    /// <summary>
    /// Units start at 100,000, so 5,000 stays plain even with a limit of 3 digits, and 亿 takes over
    /// from 万 at 1,000,000,000. The unit is chosen before rounding: 999,999,999 is 99,999.9999万 and
    /// shows as 100,000万. 123,456 is 12.3456万 and rounds to 12.35万. Negative counts stay plain, and
    /// a limit as large as 40 must not break the comparison.
    /// </summary>
    [Theory]
    [InlineData(99_999L, 5, "99999")]
    [InlineData(100_000L, 5, "10万")]
    [InlineData(123_456L, 5, "12.35万")]
    [InlineData(123_456_789L, 5, "12,345.68万")]
    [InlineData(999_999_999L, 5, "100,000万")]
    [InlineData(1_000_000_000L, 5, "10亿")]
    [InlineData(1_234_567_890L, 5, "12.35亿")]
    [InlineData(-5_000_000_000L, 5, "-5000000000")]
    [InlineData(5_000L, 3, "5000")]
    [InlineData(150_000L, 0, "15万")]
    [InlineData(3_000_000_000L, 10, "30亿")]
    [InlineData(99_999L, 40, "99999")]
    public void A_count_is_plain_below_the_digit_limit_and_in_units_from_one_hundred_thousand(long count, int digits, string text)
    {
        Assert.Equal(text, UIHelper.NormalizeCount(count, digits));
    }

    [Fact]
    public void Filling_reuses_the_children_in_order_clones_the_missing_ones_and_hides_the_rest()
    {
        var scene = new UiScene();
        var list = scene.Add<UIWidget>("List");
        var children = Enumerable.Range(0, 3).Select(i => scene.Add<UILabel>($"row{i}", list.Transform)).ToArray();
        // A hidden child must still be reused, and shown again, instead of being passed over for a
        // clone.
        children[2].GameObject.SetActive(false);
        var template = scene.Add<UILabel>("Template", at: new Vector3(5, 6, 0));
        template.Transform.LocalScale = new Vector3(2, 2, 1);
        template.GameObject.SetActive(false);

        var five = UIHelper.InitItem(list.Transform, template, 5);

        Assert.Equal(children, five[..3]);
        Assert.All(five, label => Assert.True(label.GameObject.ActiveSelf));
        Assert.Equal(["", ""], five[3..].Select(label => label.GameObject.Name));
        // Clones take the template's local position and scale, and are active although the
        // template itself is not.
        Assert.All(five[3..], label => Assert.Equal((new Vector3(5, 6, 0), new Vector3(2, 2, 1)), (label.Transform.LocalPosition, label.Transform.LocalScale)));

        var seen = new List<int>();
        // The callback gets the index of each entry in use, here 0 and 1, and is not called for
        // the hidden ones.
        UIHelper.InitItem(list.Transform, template, 2, (_, i) => seen.Add(i));
        var none = UIHelper.InitItem(list.Transform, template, 0);

        Assert.Equal([0, 1], seen);
        Assert.Empty(none);
        // Asking for fewer entries hides the surplus and destroys nothing, so the list still has
        // its five children for the next fill.
        Assert.Equal(5, list.Transform.ChildCount);
        Assert.All(list.Transform.Children, child => Assert.False(child.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_child_without_the_entry_component_is_a_clear_error()
    {
        var scene = new UiScene();
        var list = scene.Add<UIWidget>("List");
        // This child is first in line for reuse but has no UILabel; the error must give the path
        // of the list so that the faulty layout can be found.
        scene.Add<UIWidget>("stray", list.Transform);

        var error = Assert.Throws<InvalidOperationException>(() => UIHelper.InitItem(list.Transform, scene.Add<UILabel>("Template"), 1));

        Assert.Contains("UIRoot/List", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The middle point (2, 4) is a control point of a quadratic curve. With 4 segments the first
    /// point is at t = 0.25: y = 2 * 0.75 * 0.25 * 4 + 0.0625 * 4 = 1.75, and x = 1. With 1 segment
    /// just the end point is left.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 4f })]
    [InlineData(4, new[] { 1.75f, 3f, 3.75f, 4f })]
    public void The_curve_list_leaves_out_the_start_and_ends_on_the_end_point(int segments, float[] ys)
    {
        var points = UIHelper.GetBeizerList(Vector3.Zero, new Vector3(2, 4, 0), new Vector3(4, 4, 0), segments);

        Assert.Equal(ys, points.Select(p => p.Y));
        Assert.Equal(new Vector3(4, 4, 0), points[^1]);
        Assert.Equal(segments == 4 ? 1f : 4f, points[0].X);
    }

    /// <summary>
    /// The alpha byte 80 is 128 in decimal, hence 128 / 255.
    /// </summary>
    [Theory]
    [InlineData("FF000080", 1f, 0f, 0f, 128f / 255f)]
    [InlineData("00ff00", 0f, 1f, 0f, 1f)]
    public void Hex_text_reads_as_a_colour_with_alpha_one_when_it_has_no_alpha_byte(string hex, float r, float g, float b, float a)
    {
        Assert.Equal(new Vector4(r, g, b, a), UIHelper.HexToColor(hex));
    }

    /// <summary>
    /// Two cases have a wrong length and one a letter beyond F. The one with a leading space has
    /// the right length, and number parsing that allows white space would accept it.
    /// </summary>
    [Theory]
    [InlineData("FF00")]
    [InlineData("GG0000")]
    [InlineData(" F0000")]
    [InlineData("FF00008")]
    public void Hex_text_that_is_no_colour_is_a_format_error(string hex)
    {
        Assert.Throws<FormatException>(() => UIHelper.HexToColor(hex));
    }

    /// <summary>
    /// The clip region reaches from -100 to 100. An item 60 high at y 0 lies inside it, while at y
    /// 130 it spans 100 to 160, so the panel must move down by 60.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(130f, false)]
    public void Springing_moves_the_panel_only_when_the_item_lies_outside_its_clip_region(float y, bool inside)
    {
        var scene = new UiScene();
        var panel = scene.Add<UIPanel>("Menu");
        (panel.Clipping, panel.BaseClipRegion) = (UIClipping.SoftClip, new Vector4(0, 0, 200, 200));
        var item = scene.Box("Item", panel.Transform, 0, y, 100, 60);

        var spring = UIHelper.DragTargetToPanel(panel, item.Transform, 13f);

        if (inside)
        {
            Assert.Null(spring);
            return;
        }

        Assert.NotNull(spring);
        Assert.Equal((new Vector3(0, -60, 0), 13f, true), (spring.Target, spring.Strength, spring.Enabled));
        // The item is a child of the panel and moves with it, so once the spring has settled the
        // same call finds nothing left to do.
        scene.Frames(120);
        Assert.Null(UIHelper.DragTargetToPanel(panel, item.Transform, 13f) is { Enabled: true } ? "moving" : null);
    }

    [Fact]
    public void Clearing_removes_every_duplicate_of_that_receiver_and_method_and_nothing_else()
    {
        var scene = new UiScene();
        var button = scene.Add<UIButton>("Button");
        var receiver = scene.Add<Counter>("Receiver");
        var other = scene.Add<Counter>("Other");
        // The receiver's Hit is added first, third and last, with other entries between, so
        // removing one match or one adjacent run would not be enough.
        foreach (var (target, method) in new[] { (receiver, "Hit"), (other, "Hit"), (receiver, "Hit"), (receiver, "Miss"), (receiver, "Hit") })
        {
            UIHelper.AddBtnClickEvent(button, target, method, []);
        }

        UIHelper.ClearBtnClickEvent(button, receiver, "Hit");

        Assert.Equal(["Other.Hit", "Receiver.Miss"], button.OnClick.Select(d => $"{d.Target.GameObject.Name}.{d.MethodName}"));
    }

    [Fact]
    public void A_bound_click_carries_its_arguments_and_an_object_without_a_button_is_logged_by_name()
    {
        var scene = new UiScene();
        var button = scene.Box("Button", scene.Root.Transform, 0, 0, 100, 100);
        // The collider gives the simulated click an area to hit.
        button.GameObject.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 0);
        button.GameObject.AddComponent<UIButton>();
        var receiver = scene.Add<Counter>("Receiver");
        using var log = new CapturingLogSink();

        UIHelper.AddBtnClickEvent(button.GameObject, receiver, nameof(Counter.With), receiver.GameObject);
        // The receiver has no UIButton, so this call must log the object's name and return without
        // throwing, or the click below would not be reached.
        UIHelper.FastSetBtnClickEvent(receiver, receiver);
        scene.Frames(1);
        scene.Driver.Click("UIRoot/Button");

        Assert.Equal(["With Receiver"], receiver.Heard);
        Assert.True(log.Contains(LogLevel.Error, "Receiver has no UIButton component"));
    }

    /// <summary>
    /// Click events find these methods by name, and some tests pass the name as plain text, so a
    /// renamed method has to be changed there too.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        public List<string> Heard { get; } = [];

        public void Hit() => Heard.Add("Hit");

        public void Miss() => Heard.Add("Miss");

        public void With(GameObject go) => Heard.Add("With " + go.Name);
    }
}
