/*
 * Drives text fields and a sprite animation through a simulated UI scene, frame by frame. The
 * field tests click a field so that it takes the typing, feed it characters through the scene's
 * input state with Type, and then read the value, the label and the event counters. The animation
 * test only advances frames and notes which sprite is showing. Every test builds its own UIScene,
 * so no state passes between them.
 */
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class InputAndAnimationTests
{
    [Fact]
    public void An_input_field_refuses_what_its_validator_rejects_and_raises_its_change_event_once_per_change()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var field = DriverTests.Target(scene, panel, "Chat", 0, 0).GameObject.AddComponent<UIInput>();
        var label = scene.Add<UILabel>("Text", field.Transform);
        field.Label = label;
        field.DefaultText = "click to type";
        // Returning '\0' drops the character: "hi\n" arrives as "hi", and a lone "\r" leaves the
        // value as it was.
        field.Validator = static (_, _, c) => c is '\n' or '\r' ? '\0' : c;
        var counter = scene.Add<Counter>("C");
        field.OnChange.Add(new EventDelegate(counter, nameof(Counter.Hit)));
        scene.Frame();
        Assert.Equal("click to type", label.Text);

        scene.Driver.Click("UIRoot/P/Chat");
        Assert.True(field.IsSelected);
        Type(scene, "hi\n");
        Type(scene, "\r");
        Type(scene, "!");
        // Two more frames with nothing new typed show that "!" is not entered a second time.
        scene.Frame(2);

        Assert.Equal("hi!", field.Value);
        Assert.Equal("hi!", label.Text);
        // The count goes by changes of the value, not by characters: "hi" arrives in one frame and
        // counts once, "\r" adds nothing, "!" makes two.
        Assert.Equal(2, counter.Count);

        // Backspace is held for one frame and released, which cuts "hi!" to "hi" and raises the
        // third change. Assigning the same "hi" then raises none, and "set" is the fourth. The
        // label is read without another frame, so the assignment itself has to update it.
        scene.Input.State = scene.Input.State.WithKey(Key.Backspace, true);
        scene.Frame();
        scene.Input.State = scene.Input.State.WithKey(Key.Backspace, false);
        field.Value = "hi";
        field.Value = "set";
        Assert.Equal(4, counter.Count);
        Assert.Equal("set", label.Text);
    }

    [Fact]
    public void Taking_and_giving_up_the_typing_fire_the_select_and_deselect_lists_once_each_and_the_label_shows_tags_as_typed_meanwhile()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var field = DriverTests.Target(scene, panel, "Chat", 0, 0).GameObject.AddComponent<UIInput>();
        var label = scene.Add<UILabel>("Text", field.Transform);
        field.Label = label;
        var (selected, deselected) = (scene.Add<Counter>("S"), scene.Add<Counter>("D"));
        field.OnSelect.Add(new EventDelegate(selected, nameof(Counter.Hit)));
        field.OnDeselect.Add(new EventDelegate(deselected, nameof(Counter.Hit)));
        scene.Frame();

        scene.Driver.Click("UIRoot/P/Chat");
        // Clicking a field that already has the typing must not fire the select list again.
        scene.Driver.Click("UIRoot/P/Chat");
        // Captured here because the next click takes the typing away and the values would be lost.
        var whileSelected = (selected.Count, deselected.Count, label.SupportEncoding);
        scene.Driver.Click(new System.Numerics.Vector2(300, 300));
        // The click on empty space has already deselected the field, so this assignment must not
        // fire the deselect list a second time.
        field.IsSelected = false;

        Assert.Equal((1, 0, false), whileSelected);
        Assert.Equal((1, 1), (selected.Count, deselected.Count));
    }

    [Fact]
    public void A_click_elsewhere_deselects_the_field_and_an_empty_one_shows_its_default_text()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var field = DriverTests.Target(scene, panel, "Chat", 0, 0).GameObject.AddComponent<UIInput>();
        var label = scene.Add<UILabel>("Text", field.Transform);
        (field.Label, field.DefaultText, field.CharacterLimit) = (label, "type", 3);
        scene.Frame();
        scene.Driver.Click("UIRoot/P/Chat");
        Type(scene, "abcdef");
        Assert.Equal("abc", field.Value);

        field.Value = string.Empty;
        scene.Driver.Click(new System.Numerics.Vector2(300, 300));
        Assert.False(field.IsSelected);
        Assert.Equal("type", label.Text);
    }

    [Theory]
    [InlineData(true, new[] { "run_1", "run_2", "run_3", "run_1", "run_2" })]
    [InlineData(false, new[] { "run_1", "run_2", "run_3", "run_3", "run_3" })]
    public void A_sprite_animation_steps_through_the_frames_of_its_prefix_at_its_rate(bool loop, string[] shown)
    {
        var scene = new UIScene();
        var texture = new Texture("sheet", MemoryAssetSource.SolidPng(16, 16, Color.White));
        var atlas = new AtlasAsset("anim", texture);
        // Added out of order and with a foreign "idle_1", so the frame list must be both filtered
        // by prefix and sorted by name.
        foreach (var name in new[] { "run_3", "idle_1", "run_1", "run_2" })
        {
            atlas.Add(new UISpriteData(name, 0, 0, 4, 4));
        }

        var sprite = scene.Add<UISprite>("Hero");
        sprite.Atlas = atlas;
        var animation = sprite.GameObject.AddComponent<UISpriteAnimation>();
        (animation.NamePrefix, animation.FramesPerSecond, animation.Loop) = ("run_", 10, loop);

        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // The first pass shows the starting sprite; after that, six scene frames make one step
            // at 10 sprites per second. Looping goes from run_3 back to run_1, while the other
            // case holds run_3 and stops playing.
            scene.Frame(i == 0 ? 1 : 6);
            seen.Add(sprite.SpriteName);
        }

        Assert.Equal(["run_1", "run_2", "run_3"], animation.Frames);
        Assert.Equal(shown, seen);
        Assert.Equal(loop, animation.IsPlaying);
    }

    /// <summary>
    /// Replaces only the typed characters, keeping the rest of the input state such as held keys,
    /// and runs the frame in which the field reads them.
    /// </summary>
    private static void Type(UIScene scene, string text)
    {
        scene.Input.State = scene.Input.State with { TypedCharacters = text };
        scene.Frame();
    }
}
