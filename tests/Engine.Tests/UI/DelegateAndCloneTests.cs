/*
 * Tests event delegates and the copying of object trees, both built in code and from a JSON
 * template. Receiver writes down each call as text, so a test can compare which methods ran, in
 * what order and with which arguments. Template tests go through a loader that knows Receiver by
 * name; parsing alone must already refuse bad methods and targets. The copy tests check that
 * references inside the copied tree lead to the copy, while those leading outside it stay as they
 * were.
 */
using Engine.Core;
using Engine.Core.Templates;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A receiver for event delegates that writes down what it was called with.</summary>
public sealed class Receiver : Behaviour
{
    public List<string> Heard { get; } = [];

    /// <summary>
    /// The instance id tells a copy from its original, as both have the same name.
    /// </summary>
    public void Clicked(GameObject sender, int count) => Heard.Add($"{sender.Name}:{count}:{sender.InstanceId}");

    public void Named(string text) => Heard.Add(text);

    /// <summary>
    /// Current is null when no button is running its click list, which is written as \"none\".
    /// </summary>
    public void NameCurrentButton() => Heard.Add(UIButton.Current?.GameObject.Name ?? "none");
}

public sealed class DelegateAndCloneTests
{
    /// <summary>
    /// \"#:Receiver\" leads to the Receiver on the root and \"#Ok\" to the child. The tests break
    /// this text by replacing quoted words, so a changed spelling here would leave those
    /// replacements without effect.
    /// </summary>
    private const string ButtonTemplate = """
        {
          "name": "Window",
          "components": [ { "type": "Receiver" } ],
          "children": [
            { "name": "Ok",
              "components": [
                { "type": "UIWidget", "width": 80, "height": 40 },
                { "type": "BoxCollider" },
                { "type": "UIButton", "onClick": [
                  { "target": "#:Receiver", "method": "Clicked", "args": ["#Ok", 7] },
                  { "target": "#:Receiver", "method": "Named", "args": ["second"] } ] } ] }
          ]
        }
        """;

    [Fact]
    public void Object_and_value_slots_fire_in_order()
    {
        var scene = new UIScene();
        var receiver = scene.Add<Receiver>("R");
        var sender = new GameObject("Sender", scene.World);
        List<EventDelegate> list =
        [
            new EventDelegate(receiver, nameof(Receiver.Clicked)).WithArguments(sender, 3),
            new EventDelegate(receiver, nameof(Receiver.Named)).WithArguments("then"),
        ];
        // An engine object goes into the Object slot of its parameter and a plain number into the
        // Value slot.
        Assert.NotNull(list[0].Parameters[0].Object);
        Assert.Equal(3, list[0].Parameters[1].Value);
        EventDelegate.Execute(list);
        Assert.Equal([$"Sender:3:{sender.InstanceId}", "then"], receiver.Heard);
    }

    [Fact]
    public void A_missing_method_is_an_error_naming_the_receiver_and_the_method()
    {
        var scene = new UIScene();
        var receiver = scene.Add<Receiver>("R");
        var error = Assert.Throws<MissingMethodException>(() => new EventDelegate(receiver, "Nope").Execute());
        Assert.Contains("Receiver", error.Message);
        Assert.Contains("'Nope'", error.Message);

        var loader = Loader();
        // Only the second click entry gets the wrong method. The error must come from Parse,
        // before anything is instantiated, and name the template as well.
        var bad = Assert.Throws<TemplateException>(() => loader.Parse("ui:bad", System.Text.Encoding.UTF8.GetBytes(ButtonTemplate.Replace("\"Named\"", "\"Nope\""))));
        Assert.Contains("ui:bad", bad.Message);
        Assert.Contains("Receiver", bad.Message);
        Assert.Contains("'Nope'", bad.Message);
    }

    [Fact]
    public void A_delegate_argument_outside_the_template_is_refused_with_the_template_name()
    {
        var error = Assert.Throws<TemplateException>(() =>
            Loader().Parse("ui:outside", System.Text.Encoding.UTF8.GetBytes(ButtonTemplate.Replace("\"#Ok\"", "\"#Elsewhere\""))));
        Assert.Contains("ui:outside", error.Message);
        Assert.Contains("#Elsewhere", error.Message);
    }

    [Fact]
    public void A_copied_button_reports_the_copy_not_the_original()
    {
        var scene = new UIScene();
        var panel = scene.Panel("P");
        var original = Loader().Parse("ui:window", System.Text.Encoding.UTF8.GetBytes(ButtonTemplate)).Instantiate(scene.World, panel.Transform);
        // The two windows are moved to -200 and 200. With buttons 80 wide they don't overlap, so
        // the click at 200 can reach only the copy.
        original.Transform.LocalPosition = new System.Numerics.Vector3(-200, 0, 0);
        var copy = ObjectCloner.Clone(original, panel.Transform);
        copy.Transform.LocalPosition = new System.Numerics.Vector3(200, 0, 0);
        scene.Frame();

        scene.Click(scene.Screen(200, 0));
        var copyOk = copy.Transform.Find("Ok")!.GameObject;
        Assert.Equal([$"Ok:7:{copyOk.InstanceId}", "second"], copy.GetComponent<Receiver>()!.Heard);
        Assert.Empty(original.GetComponent<Receiver>()!.Heard);
        // The copied delegate must aim at the copied Receiver, and the lists must be separate
        // objects, or adding a listener to one button would change the other.
        Assert.Same(copy.GetComponent<Receiver>(), copyOk.GetComponent<UIButton>()!.OnClick[0].Target);
        Assert.NotSame(original.Transform.Find("Ok")!.GetComponent<UIButton>()!.OnClick, copyOk.GetComponent<UIButton>()!.OnClick);
    }

    [Fact]
    public void A_copy_keeps_children_components_fields_and_outside_references()
    {
        var scene = new UIScene();
        var outside = scene.Add<UIWidget>("Outside");
        var root = new GameObject("Root", scene.World);
        var child = new GameObject("Child", scene.World);
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        // The child is switched off to check that the copy keeps this state and that Find also
        // returns an inactive child.
        child.SetActive(false);
        var sprite = child.AddComponent<UISprite>();
        (sprite.Width, sprite.SpriteName, sprite.AnchorTarget) = (33, "icon", outside.Transform);
        var widget = root.AddComponent<UIWidget>();
        // This reference stays inside the tree, unlike the sprite's anchor, which leads outside
        // it. The copy must redirect this one to its own child and keep the other.
        widget.AnchorTarget = child.Transform;

        var copy = ObjectCloner.Clone(root);
        var copiedChild = copy.Transform.Find("Child")!;
        var copiedSprite = copiedChild.GetComponent<UISprite>()!;
        Assert.False(copiedChild.GameObject.ActiveSelf);
        Assert.Equal((33, "icon"), (copiedSprite.Width, copiedSprite.SpriteName));
        Assert.Same(outside.Transform, copiedSprite.AnchorTarget);
        Assert.Same(copiedChild, copy.GetComponent<UIWidget>()!.AnchorTarget);
    }

    /// <summary>
    /// Receiver belongs to the tests, so it has to be registered under the type name the template
    /// uses. The asset source is empty because the template names no assets.
    /// </summary>
    private static TemplateLoader Loader()
    {
        var registry = ComponentRegistry.WithEngineTypes();
        registry.Register<Receiver>(nameof(Receiver));
        return new TemplateLoader(registry, new MemoryAssetSource());
    }
}
