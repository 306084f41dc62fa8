/*
 * Checks how 2D trigger colliders report contacts: which shapes, distances, turns and rigidbodies
 * make a pair meet, when enter and exit are sent, and what layers, removal and copying do to them.
 * A test places colliders with Shape, gives some of them a Rigidbody2D through Body, and then
 * advances the world with host.Frame before looking at the result. Shape also adds a Listener,
 * which writes down each event as text, and Heard reads that list back. Events are told apart by
 * the other side's name, so object names must differ within a test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// A sixtieth of a second; the tests count on one frame of this length being enough for a
    /// contact to be found and reported.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the objects or
    /// layer settings of another.
    /// </summary>
    private readonly Host host = new();

    /// <summary>
    /// Default circles and boxes reach 0.5 from their centre, so unturned pairs meet below a
    /// distance of 1: 0.99 touches, 1.01 does not. A box turned by 45 degrees reaches half its
    /// diagonal along x, about 0.707, and 0.707 + 0.5 = 1.207 lets the rows at 1.1 and 1.2 meet.
    /// The rows at 0.5 overlap anyway, so there the bodies alone decide.
    /// </summary>
    public static TheoryData<string, string, float, float, string, bool> Contacts => new()
    {
        // the trigger, the other shape ("!" makes it a trigger too), the other's x, the trigger's z turn, bodies, meet
        { "circle", "circle", 0.99f, 0, "trigger", true },
        { "circle", "circle", 1.01f, 0, "trigger", false },
        { "circle", "box", 0.99f, 0, "other", true },
        { "box", "box", 0.99f, 0, "other", true },
        { "box", "box", 1.01f, 0, "other", false },
        { "box", "box", 1.1f, 45, "both", true },
        { "box", "circle", 1.2f, 45, "trigger", true },
        { "box", "circle", 1.2f, 0, "trigger", false },
        { "circle", "!circle", 0.5f, 0, "other", true },
        { "circle", "circle", 0.5f, 0, "none", false },
        { "circle", "circle", 0.5f, 0, "static", false },
        { "circle", "!box", 0.5f, 0, "static+kinematic", true },
    };

    /// <summary>
    /// Both lists are compared in full: a meeting pair gives each side exactly one enter naming the
    /// other, and a pair that does not meet leaves both lists empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_trigger_meets_an_overlapping_collider_when_one_side_carries_a_moving_body(
        string triggerShape, string otherShape, float otherX, float turn, string bodies, bool meet)
    {
        var trigger = Shape(triggerShape, Vector2.Zero, trigger: true);
        trigger.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
        var other = Shape(otherShape.TrimStart('!'), new Vector2(otherX, 0), trigger: otherShape.StartsWith('!'));
        // "none" matches no case, so neither collider gets a body and the overlap must go
        // unreported.
        switch (bodies)
        {
            case "trigger": Body(trigger, RigidbodyType2D.Kinematic); break;
            case "other": Body(other, RigidbodyType2D.Dynamic); break;
            case "both": Body(trigger, RigidbodyType2D.Kinematic); Body(other, RigidbodyType2D.Kinematic); break;
            case "static": Body(trigger, RigidbodyType2D.Static); Body(other, RigidbodyType2D.Static); break;
            case "static+kinematic": Body(trigger, RigidbodyType2D.Static); Body(other, RigidbodyType2D.Kinematic); break;
        }

        host.Frame(Step);

        Assert.Equal(meet ? ["enter " + other.Name] : [], Heard(trigger));
        Assert.Equal(meet ? ["enter " + trigger.Name] : [], Heard(other));
    }

    /// <summary>
    /// Box and circle touch while x is within 1 of the centre, so the walk enters at -0.5, stays
    /// inside at 0 and 0.5 without a second enter, and exits at 3. Standing at 3 for another frame
    /// would reveal a repeated exit.
    /// </summary>
    [Fact]
    public void A_contact_is_reported_once_when_it_begins_and_once_when_it_ends()
    {
        var area = Shape("box", Vector2.Zero, trigger: true);
        var walker = Shape("circle", new Vector2(-3, 0), trigger: true);
        Body(walker, RigidbodyType2D.Kinematic);

        foreach (var x in new[] { -3f, -0.5f, 0f, 0.5f, 3f, 3f })
        {
            walker.Transform.Position = new Vector3(x, 0, 0);
            host.Frame(Step);
        }

        Assert.Equal(["enter " + walker.Name, "exit " + walker.Name], Heard(area));
        Assert.Equal(["enter " + area.Name, "exit " + area.Name], Heard(walker));
    }

    [Theory]
    [InlineData("disable the trigger")]
    [InlineData("destroy the trigger")]
    [InlineData("deactivate the trigger's object")]
    [InlineData("destroy the trigger's object")]
    public void A_trigger_that_goes_away_ends_its_contacts_with_an_exit_to_the_other_side(string how)
    {
        var area = Shape("box", Vector2.Zero, trigger: true);
        var walker = Shape("circle", Vector2.Zero, trigger: false);
        Body(walker, RigidbodyType2D.Kinematic);
        // The contact has to begin before the trigger goes away, or there would be nothing to end
        // with an exit.
        host.Frame(Step);

        switch (how)
        {
            case "disable the trigger": area.Enabled = false; break;
            case "destroy the trigger": EngineObject.Destroy(area); break;
            case "deactivate the trigger's object": area.GameObject.SetActive(false); break;
            case "destroy the trigger's object": EngineObject.Destroy(area.GameObject); break;
        }

        // The second frame after the removal shows that the exit is not sent again.
        host.Frame(Step);
        host.Frame(Step);

        Assert.Equal(["enter " + area.Name, "exit " + area.Name], Heard(walker));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_with_its_object_and_the_other_side_still_hears()
    {
        using var log = new CapturingLogSink();
        var area = Shape("box", Vector2.Zero, trigger: true);
        area.GameObject.Name = "Area-5c2";
        // Thrower shares the object with the area's Listener, so the test covers both a second
        // listener on the same object and the listener on the other side.
        area.GameObject.AddComponent<Thrower>();
        var walker = Shape("circle", Vector2.Zero, trigger: false);
        Body(walker, RigidbodyType2D.Kinematic);

        host.Frame(Step);

        Assert.True(log.Contains(LogLevel.Exception, "OnTriggerEnter2D of Thrower on 'Area-5c2'"));
        Assert.Equal(["enter " + walker.Name], Heard(area));
        Assert.Equal(["enter Area-5c2"], Heard(walker));
    }

    /// <summary>
    /// Layers run from 0 to 31, so 32 is the first number refused. The pair is set as 11, 12 and
    /// read as 12, 11, then cleared in swapped order, which shows that both orders reach the same
    /// setting, while 11 with itself stays untouched.
    /// </summary>
    [Fact]
    public void Every_pair_of_layers_meets_until_told_otherwise_and_the_matrix_is_symmetric()
    {
        var physics = host.World.Physics2D;
        Assert.All(Enumerable.Range(0, 32), a => Assert.All(Enumerable.Range(0, 32), b => Assert.False(physics.GetIgnoreLayerCollision(a, b))));

        physics.IgnoreLayerCollision(11, 12, true);
        Assert.True(physics.GetIgnoreLayerCollision(12, 11));
        Assert.False(physics.GetIgnoreLayerCollision(11, 11));
        physics.IgnoreLayerCollision(12, 11, false);
        Assert.False(physics.GetIgnoreLayerCollision(11, 12));
        Assert.Throws<ArgumentOutOfRangeException>(() => physics.IgnoreLayerCollision(32, 0, true));
    }

    /// <summary>
    /// The row that ignores nothing proves that this setup does produce a contact, so the empty
    /// list in the other row can only come from the layer setting.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Colliders_on_ignored_layers_pass_through_each_other_unreported(bool ignore, bool meet)
    {
        var avatar = Shape("circle", Vector2.Zero, trigger: true);
        avatar.GameObject.Layer = 11;
        Body(avatar, RigidbodyType2D.Kinematic);
        var npcArea = Shape("box", Vector2.Zero, trigger: true);
        npcArea.GameObject.Layer = 12;
        host.World.Physics2D.IgnoreLayerCollision(12, 11, ignore);

        host.Frame(Step);

        Assert.Equal(meet ? ["enter " + avatar.Name] : [], Heard(npcArea));
    }

    [Theory]
    [InlineData("copy")]
    [InlineData("copy of a disabled collider, enabled later")]
    [InlineData("copy of an inactive object, activated later")]
    [InlineData("copy of the object above it")]
    [InlineData("template")]
    [InlineData("template with the trigger disabled, enabled later")]
    public void A_copied_trigger_reports_enter_and_exit_like_its_original(string how)
    {
        // The original waits at x = 50, far outside the walker's path, so everything the walker
        // hears comes from the copy.
        var original = Shape("box", new Vector2(50, 0), trigger: true);
        original.GameObject.Name = "Original";
        var walker = Shape("circle", new Vector2(-3, 0), trigger: false);
        Body(walker, RigidbodyType2D.Dynamic);
        Collider2D copy;
        switch (how)
        {
            case "copy":
                copy = ObjectCloner.Clone(original.GameObject).GetComponent<Collider2D>()!;
                break;
            case "copy of a disabled collider, enabled later":
                // Disabled before cloning, so the copy has to begin reporting when it is enabled
                // itself.
                original.Enabled = false;
                copy = ObjectCloner.Clone(original.GameObject).GetComponent<Collider2D>()!;
                copy.Enabled = true;
                break;
            case "copy of the object above it":
                var npc = new GameObject("Npc", host.World);
                original.Transform.SetParent(npc.Transform, worldPositionStays: false);
                copy = ObjectCloner.Clone(npc).GetComponentInChildren<Collider2D>()!;
                break;
            case "copy of an inactive object, activated later":
                original.GameObject.SetActive(false);
                copy = ObjectCloner.Clone(original.GameObject).GetComponent<Collider2D>()!;
                copy.GameObject.SetActive(true);
                break;
            default:
                // The template refers to components by type name, so Listener must be registered
                // next to the engine's types before the template is loaded.
                var registry = ComponentRegistry.WithEngineTypes();
                registry.Register<Listener>(nameof(Listener));
                var enabled = how == "template" ? "true" : "false";
                var loader = new TemplateLoader(registry, new MemoryAssetSource().Add("hall", "area.json", $$"""
                    { "name": "Copy", "components": [
                      { "type": "BoxCollider2D", "enabled": {{enabled}}, "IsTrigger": true, "Size": [2, 2] }, { "type": "Listener" } ] }
                    """));
                copy = loader.LoadTemplate("hall", "area.json").Instantiate(host.World).GetComponent<Collider2D>()!;
                // A frame passes before the collider is enabled, so the disabled variant joins a
                // world that has already stepped with it. For the plain template the assignment
                // below changes nothing.
                host.Frame(Step);
                copy.Enabled = true;
                break;
        }

        // The template's box has size 2 and reaches 1, a cloned one reaches 0.5. With the circle's
        // 0.5 they touch within 1.5 or 1 of the centre, so -3 and 3 lie outside in every variant.
        copy.Transform.Position = Vector3.Zero;
        foreach (var x in new[] { -3f, 0f, 3f })
        {
            walker.Transform.Position = new Vector3(x, 0, 0);
            host.Frame(Step);
        }

        Assert.Equal(["enter " + walker.Name, "exit " + walker.Name], Heard(copy));
        Assert.Equal(["enter " + copy.Name, "exit " + copy.Name], Heard(walker));
    }

    /// <summary>
    /// The name joins the shape and the number of root objects counted before this one is created,
    /// so a box followed by a circle become box0 and circle1. Any shape other than "box" gives a
    /// circle.
    /// </summary>
    private Collider2D Shape(string shape, Vector2 position, bool trigger)
    {
        var go = new GameObject($"{shape}{host.World.Roots.Count}", host.World);
        go.Transform.Position = new Vector3(position, 0);
        Collider2D collider = shape == "box" ? go.AddComponent<BoxCollider2D>() : go.AddComponent<CircleCollider2D>();
        collider.IsTrigger = trigger;
        go.AddComponent<Listener>();
        return collider;
    }

    private static void Body(Collider2D collider, RigidbodyType2D type) => collider.GameObject.AddComponent<Rigidbody2D>().BodyType = type;

    /// <summary>
    /// Works only for objects that carry a Listener: those from Shape, their copies, and the
    /// template, which lists one itself.
    /// </summary>
    private static List<string> Heard(Collider2D collider) => collider.GameObject.GetComponent<Listener>()!.Heard;

    private sealed class Thrower : Behaviour, ITriggerListener2D
    {
        public void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("listener fault");

        public void OnTriggerExit2D(Collider2D other) => throw new InvalidOperationException("listener fault");
    }

    public sealed class Listener : Behaviour, ITriggerListener2D
    {
        [NonSerialized]
        private List<string>? _heard;

        /// <summary>
        /// Created on first read, so an object that has heard nothing gives an empty list rather
        /// than null.
        /// </summary>
        public List<string> Heard => _heard ??= [];

        public void OnTriggerEnter2D(Collider2D other) => Heard.Add("enter " + other.Name);

        public void OnTriggerExit2D(Collider2D other) => Heard.Add("exit " + other.Name);
    }
}
