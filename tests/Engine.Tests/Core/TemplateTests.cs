/*
 * Covers the way from JSON template to live objects: TemplateLoader reads and checks a template
 * from an asset source, Instantiate builds copies in a world, and ObjectCloner copies objects that
 * already exist. The tests put JSON into an in-memory source, load it and inspect a Wiring
 * component, whose members cover the kinds of value a template can set. Faults in the JSON must
 * surface from LoadTemplate, while a value that a setter rejects surfaces only from Instantiate. A
 * last group checks how ContentFolderSource resolves and refuses names.
 */
using System.Numerics;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Loop;
using Engine.Rendering;

namespace Engine.Tests.Core;

public sealed class TemplateTests
{
    /// <summary>
    /// A reference starting with # points inside the template: a path from the root, then
    /// optionally a colon and a type. "#Body" is a child, and "#:Wiring" has no path and so means
    /// the root's own component. A reference starting with @ names an asset as bundle:name. In a
    /// colour field the same # begins hex digits, so the field's type decides how the text is read.
    /// </summary>
    private const string Hero = """
        {
          "name": "Hero", "layer": 9, "tag": "Player", "pos": [1, 2, 1],
          "components": [
            { "type": "Wiring", "speed": 2.5, "count": 3, "label": "勇者", "mode": "fast",
              "offset": [0, 1, 0], "tint": "#FF800040", "steps": [1, 2, 3],
              "weapon": "#Body/Weapon:PlaceholderModel", "body": "#Body", "self": "#:Wiring",
              "icon": "@art:icon", "nested": "@ui:badge.json" }
          ],
          "children": [
            { "name": "Body", "scale": [2, 2, 2], "children": [
              { "name": "Weapon", "active": false, "components": [ { "type": "PlaceholderModel", "shape": "cube", "color": [10, 20, 30] } ] }
            ] }
          ]
        }
        """;

    private readonly Host host = new();
    private readonly MemoryAssetSource assets = new();
    private readonly TemplateLoader loader;

    /// <summary>
    /// Wiring has to be registered under the name the JSON uses, or loading stops at an unknown
    /// component type. Tests add further assets after the loader is built, which works because the
    /// source is asked when a template is loaded.
    /// </summary>
    public TemplateTests()
    {
        var registry = ComponentRegistry.WithEngineTypes();
        registry.Register<Wiring>("Wiring");
        assets.Add("ui", "hero.json", Hero)
            .Add("ui", "badge.json", """{ "name": "Badge" }""")
            .Add("art", "icon", MemoryAssetSource.SolidPng(4, 2, Color.White));
        loader = new TemplateLoader(registry, assets);
    }

    [Fact]
    public void A_behaviour_on_an_active_child_also_wakes_only_once_its_fields_are_set()
    {
        // The behaviour sits on a child here, and its references use paths from the template's
        // root ("#Kid/Blade"), not from the object that holds the component.
        assets.Add("ui", "nest.json", """
            { "name": "Root", "children": [
              { "name": "Kid",
                "components": [ { "type": "Wiring", "speed": 1, "weapon": "#Kid/Blade:PlaceholderModel", "body": "#Kid" } ],
                "children": [ { "name": "Blade", "components": [ { "type": "PlaceholderModel" } ] } ] }
            ] }
            """);

        var root = loader.LoadTemplate("ui", "nest.json").Instantiate(host.World);

        var kid = root.Transform.Find("Kid")!.GetComponent<Wiring>()!;
        Assert.True(kid.FieldsSetAtAwake);
        Assert.Same(root.Transform, kid.Transform.Parent);
        // A child that was built as a root and never attached would show up as a second entry.
        Assert.Single(host.World.Roots);
    }

    [Fact]
    public void Each_copy_gets_its_fields_and_references_into_itself_before_it_wakes()
    {
        var template = loader.LoadTemplate("ui", "hero.json");
        var first = template.Instantiate(host.World);
        // The second copy goes under the first, so a reference resolved by searching the world
        // instead of the copy could land on the wrong object.
        var second = template.Instantiate(host.World, first.Transform);

        var a = first.GetComponent<Wiring>()!;
        var b = second.GetComponent<Wiring>()!;
        // "fast" in the JSON matches Mode.Fast, so enum names are read without regard to case.
        Assert.Equal((2.5f, 3, "勇者", Mode.Fast), (a.Speed, a.Count, a.Label, a.Mode));
        Assert.Equal(new Vector3(0, 1, 0), a.Offset);
        // The hex pairs are red, green, blue and alpha: FF is 255, 80 is 128, 00 is 0 and 40 is
        // 64.
        Assert.Equal(new Color(255, 128, 0, 64), a.Tint);
        Assert.Equal([1, 2, 3], a.Steps);
        Assert.Equal((4, 2), (a.Icon!.Width, a.Icon.Height));
        // Nested holds a template and not an object, so nothing named Badge exists until it is
        // instantiated.
        Assert.Equal("Badge", a.Nested!.Instantiate(host.World).Name);

        Assert.Same(first.Transform.Find("Body/Weapon")!.GetComponent<PlaceholderModel>(), a.Weapon);
        Assert.Same(second.Transform.Find("Body/Weapon")!.GetComponent<PlaceholderModel>(), b.Weapon);
        Assert.Same(first.Transform.Find("Body"), a.Body);
        Assert.Same(a, a.Self);
        Assert.True(a.FieldsSetAtAwake);

        Assert.Equal((9, "Player", new Vector3(1, 2, 1)), (first.Layer, first.Tag, first.Transform.LocalPosition));
        Assert.Same(first.Transform, second.Transform.Parent);
        // The parent itself stands at (1, 2, 1), yet the copy keeps the template's local position.
        // Keeping the world position instead would have made it zero.
        Assert.Equal(new Vector3(0, 0, 0), second.Transform.LocalPosition - new Vector3(1, 2, 1));
        // The weapon is switched off in the template, and the reference to it must resolve all the
        // same.
        Assert.False(a.Weapon!.GameObject.ActiveSelf);
        Assert.Equal(new Color(10, 20, 30), a.Weapon.Color);
        Assert.Equal(Primitive.Cube, a.Weapon.Shape);
        // Loading again under another casing returns the same instance, so templates are cached
        // without regard to case.
        Assert.Same(template, loader.LoadTemplate("UI", "HERO.JSON"));
        // Assets are shared between copies, unlike references to objects, which each copy resolves
        // within itself.
        Assert.Same(a.Icon, b.Icon);
    }

    public static TheoryData<string, string> BadTemplates => new()
    {
        { """{ "name": "X", "components": [ { "type": "Nope" } ] }""", "unknown component type 'Nope'" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "colour": 1 } ] }""", "Wiring has no settable field 'colour'" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "name": "a" } ] }""", "Wiring has no settable field 'name'" },
        { """{ "name": "X", "colour": 1 }""", "unknown key 'colour'" },
        { """{ "name": "X", "layer": 40 }""", "layers are 0 to 31" },
        { """{ "name": "X", "pos": [1, 2] }""", "needs 3 numbers" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "count": "three" } ] }""", "Wiring.count on 'X'" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "price": "cheap" } ] }""", "Wiring.price on 'X'" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "weapon": "#Missing:PlaceholderModel" } ] }""", "does not hold" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "weapon": "#:Camera" } ] }""", "cannot hold '#:Camera'" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "icon": "@art:missing" } ] }""", "'art:missing': no such asset" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "icon": "art/icon" } ] }""", "needs an asset reference" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "nested": "@ui:bad" } ] }""", "contains itself" },
        { """{ "name": "X", """, "not valid JSON" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "models": ["#:Wiring"] } ] }""", "Wiring.models on 'X'[0] is a PlaceholderModel and cannot hold '#:Wiring'" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "models": ["#Gone:PlaceholderModel"] } ] }""", "Wiring.Models on 'X' points at '#Gone:PlaceholderModel', which the template does not hold" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "objects": ["#", "#Gone"] } ] }""", "Wiring.Objects on 'X' points at '#Gone'" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "slots": [ { "page": "#Gone" } ] } ] }""", "Wiring.Slots on 'X' points at '#Gone'" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "slots": [ { "colour": 1 } ] } ] }""", "Wiring.slots on 'X'[0]: Slot has no settable field 'colour'" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "slots": [ "#" ] } ] }""", "Wiring.slots on 'X'[0] needs a JSON object with the fields of Slot" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "models": "#:PlaceholderModel" } ] }""", "Wiring.models on 'X' needs a JSON array" },
        { """{ "name": "X", "components": [ { "type": "Wiring", "main": "hero" } ] }""", "Wiring.main on 'X' needs a JSON object with the fields of Slot" },
    };

    [Fact]
    public void Lists_of_references_and_of_records_point_into_each_copy_and_a_copy_of_a_copy_shares_none_of_them()
    {
        // The models name B before A, against the order of the children, so a list filled in tree
        // order would be noticed. The objects list includes a lone "#", which stands for the root
        // itself.
        assets.Add("ui", "tabs.json", """
            { "name": "Tabs",
              "components": [ { "type": "Wiring",
                "models": ["#B:PlaceholderModel", "#A:PlaceholderModel"], "objects": ["#A", "#"],
                "slots": [ { "label": "first", "weight": 2, "page": "#A", "model": "#B:PlaceholderModel", "target": "#B:GameObject" },
                  { "label": "empty", "target": "#A:PlaceholderModel" } ] } ],
              "children": [
                { "name": "A", "components": [ { "type": "PlaceholderModel" } ] },
                { "name": "B", "components": [ { "type": "PlaceholderModel" } ] } ] }
            """);
        var template = loader.LoadTemplate("ui", "tabs.json");
        var original = template.Instantiate(host.World);
        var fromTemplate = template.Instantiate(host.World);
        var copy = ObjectCloner.Clone(original);
        // Cloning a clone shows that references are moved over again at each step and do not lead
        // back to the first object.
        var copyOfCopy = ObjectCloner.Clone(copy);

        foreach (var root in new[] { original, fromTemplate, copy, copyOfCopy })
        {
            var wiring = root.GetComponent<Wiring>()!;
            var (a, b) = (root.Transform.Find("A")!, root.Transform.Find("B")!);
            Assert.Equal([b.GetComponent<PlaceholderModel>()!, a.GetComponent<PlaceholderModel>()!], wiring.Models);
            // The element type decides what a bare path gives: "#A" is a GameObject in this array
            // but a Transform in Slot.Page below.
            Assert.Equal([a.GameObject, root], wiring.Objects);
            Assert.Equal(("first", 2), (wiring.Slots[0].Label, wiring.Slots[0].Weight));
            Assert.Same(a, wiring.Slots[0].Page);
            Assert.Same(b.GetComponent<PlaceholderModel>(), wiring.Slots[0].Model);
            // The second slot leaves out its page, which therefore stays null.
            Assert.Equal(("empty", null), (wiring.Slots[1].Label, wiring.Slots[1].Page));
            // A field of either kind of object takes the kind its reference names.
            Assert.Same(b.GameObject, wiring.Slots[0].Target);
            Assert.Same(a.GetComponent<PlaceholderModel>(), wiring.Slots[1].Target);
        }

        var lists = new[] { original, fromTemplate, copy, copyOfCopy }.Select(r => r.GetComponent<Wiring>()!).ToList();
        // Lists, arrays and Slot compare by identity, so four distinct entries mean that no two
        // roots share one.
        Assert.Equal(4, lists.Select(w => w.Models).Distinct().Count());
        Assert.Equal(4, lists.Select(w => w.Objects).Distinct().Count());
        Assert.Equal(4, lists.Select(w => w.Slots[0]).Distinct().Count());
        lists[2].Slots[0].Label = "changed";
        // Only the third root changes. The fourth was cloned from it and still reads "first", so
        // it owns its slot.
        Assert.Equal(["first", "first", "changed", "first"], lists.Select(w => w.Slots[0].Label));
    }

    [Fact]
    public void A_record_field_points_into_each_copy_and_a_copy_owns_its_record()
    {
        assets.Add("ui", "main.json", """
            { "name": "Main",
              "components": [ { "type": "Wiring", "main": { "label": "hero", "weight": 3, "model": "#A:PlaceholderModel" } } ],
              "children": [ { "name": "A", "components": [ { "type": "PlaceholderModel" } ] } ] }
            """);
        var template = loader.LoadTemplate("ui", "main.json");
        var roots = new[] { template.Instantiate(host.World), template.Instantiate(host.World) };
        // The clone is appended after the two instances, so one loop checks both ways of making a
        // copy.
        roots = [.. roots, ObjectCloner.Clone(roots[0])];

        var records = roots.Select(r => r.GetComponent<Wiring>()!.Main!).ToList();
        for (var i = 0; i < roots.Length; i++)
        {
            Assert.Equal(("hero", 3), (records[i].Label, records[i].Weight));
            Assert.Same(roots[i].Transform.Find("A")!.GetComponent<PlaceholderModel>(), records[i].Model);
        }

        // Slot has no equality of its own, so three records with equal contents still count as
        // three unless two roots share one.
        Assert.Equal(3, records.Distinct().Count());
    }

    [Theory]
    [InlineData("12.25", "12.25")]
    [InlineData("\"0.1\"", "0.1")]
    public void A_type_that_parses_itself_is_written_as_a_number_or_as_invariant_text(string written, string expected)
    {
        // With two dollar signs only double braces are filled in, and the single ones stay JSON.
        // One case writes a bare number, the other a quoted string.
        assets.Add("ui", "priced", $$"""{ "name": "X", "components": [ { "type": "Wiring", "price": {{written}} } ] }""");

        var wiring = loader.LoadTemplate("ui", "priced").Instantiate(host.World).GetComponent<Wiring>()!;

        // The invariant culture fixes the point as decimal separator, so "0.1" means the same on a
        // machine that writes decimals with a comma.
        Assert.Equal(decimal.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), wiring.Price);
    }

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Errors_name_the_template_and_the_place(string json, string expected)
    {
        assets.Add("ui", "bad", json);
        // Only LoadTemplate is called, so each fault must be found before any object is built.
        // Assert.Throws accepts exactly this exception type, not a derived one.
        var error = Assert.Throws<TemplateException>(() => loader.LoadTemplate("ui", "bad"));
        Assert.StartsWith("template 'ui:bad'", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_field_that_refuses_its_value_names_the_template_and_the_half_built_copy_goes_away()
    {
        // -1 is a valid number, so the template loads; only the Speed setter, run while the copy
        // is being built, rejects it.
        assets.Add("ui", "picky", """{ "name": "P", "components": [ { "type": "Wiring", "count": 3, "speed": -1 } ] }""");
        var template = loader.LoadTemplate("ui", "picky");
        var error = Assert.Throws<TemplateException>(() => template.Instantiate(host.World));
        Assert.Contains("template 'ui:picky': Wiring.Speed on 'P' refused its value: speed cannot be negative", error.Message);
        // The abandoned copy is removed with the frame, so the lookup has to come after it.
        host.Frame(0.02f);
        Assert.Null(host.World.Find("P"));
    }

    [Fact]
    public void The_content_folder_source_finds_assets_by_full_or_short_name_and_refuses_escaping_names()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("ui/windows"));
        File.WriteAllText(folder.File("ui/Boot.json"), "{}");
        File.WriteAllText(folder.File("ui/windows/login.json"), "{}");
        var source = new ContentFolderSource(folder.Path);

        // The file is Boot.json, so this finds it without its extension and in another casing.
        Assert.NotNull(source.LoadBytes("ui", "boot"));
        Assert.NotNull(source.LoadBytes("ui.abpack", "boot.json"));
        Assert.NotNull(source.LoadBytes("ui", "windows/login"));
        // The asset name may repeat the bundle's folder, or be just the file name as in the next
        // call.
        Assert.NotNull(source.LoadBytes("ui/windows", "ui/windows/login.json"));
        Assert.NotNull(source.LoadBytes("ui/windows.abpack", "LOGIN"));
        Assert.Null(source.LoadBytes("ui", "missing"));
        // The file exists only under ui, so another bundle gives null and does not fall back to
        // it.
        Assert.Null(source.LoadBytes("art", "boot"));
        // The names cover a parent step at the start and in the middle, a rooted path, a
        // backslash, a colon and an empty segment. Each is tried as asset and as bundle, and must
        // throw, where a file that is merely missing gives null.
        foreach (var bad in new[] { "../x", "/etc/passwd", "a\\b", "c:x", "a/../b", "a//b" })
        {
            Assert.Throws<ArgumentException>(() => source.LoadBytes("ui", bad));
            Assert.Throws<ArgumentException>(() => source.LoadBytes(bad, "boot"));
        }
    }

    /// <summary>
    /// A record written as a JSON object inside a component's field. It mixes public fields and
    /// properties on purpose of coverage, since templates set both kinds.
    /// </summary>
    [TemplateRecord]
    public sealed class Slot
    {
        public string Label = string.Empty;

        public int Weight { get; set; }

        public Transform? Page { get; set; }

        public PlaceholderModel? Model;

        /// <summary>
        /// The declared type is a common base, so the reference decides what is stored:
        /// "#B:GameObject" gives the object and "#A:PlaceholderModel" the component.
        /// </summary>
        public EngineObject? Target;
    }

    /// <summary>
    /// Slow is the default value, so a test that reads Fast knows the field was really set.
    /// </summary>
    public enum Mode
    {
        Slow,
        Fast,
    }

    /// <summary>
    /// The component the templates fill in. JSON keys match its members without regard to case, and
    /// its Awake records whether the values were already there.
    /// </summary>
    public sealed class Wiring : Behaviour
    {
        private float speed;

        public float Speed
        {
            get => speed;
            // Zero is accepted. A negative value throws and leaves the old speed in place, and so
            // does NaN, because its comparison with 0 is false.
            set => speed = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "speed cannot be negative");
        }

        public int Count;

        public string Label { get; set; } = string.Empty;

        public Mode Mode { get; set; }

        public Vector3 Offset { get; set; }

        public Color Tint { get; set; }

        public int[] Steps { get; set; } = [];

        public PlaceholderModel? Weapon { get; set; }

        public Transform? Body { get; set; }

        public Wiring? Self { get; set; }

        public Texture? Icon { get; set; }

        public Template? Nested { get; set; }

        public decimal Price { get; set; }

        public List<PlaceholderModel> Models { get; set; } = [];

        public GameObject[] Objects { get; set; } = [];

        public List<Slot> Slots { get; set; } = [];

        public Slot? Main { get; set; }

        public bool FieldsSetAtAwake { get; private set; }

        /// <summary>
        /// Speed starts at 0 and both references at null, so waking before the fields are set
        /// leaves this false. A template must give a positive speed, a weapon and a body for it to
        /// become true.
        /// </summary>
        protected internal override void Awake() => FieldsSetAtAwake = Weapon is not null && Speed > 0 && Body is not null;
    }
}
