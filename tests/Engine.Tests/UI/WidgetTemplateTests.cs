/*
 * Checks that templates can create the UI widgets and set their fields, and that mistakes in a
 * template are reported clearly. Both tests pass JSON text straight to the loader's Parse. The
 * first instantiates the result in a scene and compares each component's properties with the JSON;
 * the second expects Parse itself to throw.
 */
using System.Numerics;
using System.Text;
using Engine.Core.Templates;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class WidgetTemplateTests
{
    /// <summary>
    /// Fields are written in camel case, enum values by name and vectors as arrays, so "padding":
    /// [4, 2] becomes a Vector2 of (4, 2). A value changed here must also be changed in the
    /// assertions below.
    /// </summary>
    private const string Widgets = """
        {
          "name": "Window",
          "components": [ { "type": "UIPanel", "clipping": "SoftClip" },
                          { "type": "UIScrollView", "movement": "Vertical", "dragEffect": "None", "restrictWithinPanel": false, "scrollWheelFactor": 0.5 },
                          { "type": "SpringPanel", "strength": 13, "enabled": false } ],
          "children": [
            { "name": "Grid", "components": [ { "type": "UIGrid", "cellWidth": 80, "cellHeight": 40, "maxPerLine": 3, "pivot": "Center", "sorting": "Alphabetic" } ] },
            { "name": "Table", "components": [ { "type": "UITable", "columns": 2, "padding": [4, 2], "direction": "Up" } ] },
            { "name": "List", "components": [ { "type": "UIWrapContent", "itemSize": 120, "cullContent": false, "minIndex": -9, "maxIndex": 0 } ] },
            { "name": "Input", "components": [ { "type": "UIInput", "defaultText": "say something", "characterLimit": 150 } ] },
            { "name": "Glow", "components": [ { "type": "UISprite" }, { "type": "UISpriteAnimation", "namePrefix": "orange_", "framesPerSecond": 12, "loop": false } ] },
            { "name": "Pop", "components": [ { "type": "TweenScale", "from": [0, 0, 1], "to": [1, 1, 1], "duration": 0.25 } ] },
            { "name": "Drag", "components": [ { "type": "UIWidget" }, { "type": "BoxCollider" }, { "type": "UIDragScrollView" } ] }
          ]
        }
        """;

    [Fact]
    public void Every_new_widget_is_registered_and_takes_its_fields_from_a_template()
    {
        var scene = new UIScene();
        // The asset source can stay empty because the template's bytes are given to Parse
        // directly; "ui:window" only names it.
        var loader = new TemplateLoader(ComponentRegistry.WithEngineTypes(), new MemoryAssetSource());
        var window = loader.Parse("ui:window", Encoding.UTF8.GetBytes(Widgets)).Instantiate(scene.World);

        var view = window.GetComponent<UIScrollView>()!;
        // Comparing tuples checks a component's fields in one assertion, and a failure prints all
        // the values side by side.
        Assert.Equal((UIScrollMovement.Vertical, UIScrollDragEffect.None, false, 0.5f),
            (view.Movement, view.DragEffect, view.RestrictWithinPanel, view.ScrollWheelFactor));
        // The spring is switched off by the template, which shows that "enabled" is set like any
        // other field.
        Assert.Equal((13f, false), (window.GetComponent<SpringPanel>()!.Strength, window.GetComponent<SpringPanel>()!.Enabled));
        // Children are looked up by their template name; a renamed child makes Find return null
        // and stops the test at this lookup.
        var grid = window.Transform.Find("Grid")!.GetComponent<UIGrid>()!;
        Assert.Equal((80f, 40f, 3, UIPivot.Center, UIGridSorting.Alphabetic), (grid.CellWidth, grid.CellHeight, grid.MaxPerLine, grid.Pivot, grid.Sorting));
        var table = window.Transform.Find("Table")!.GetComponent<UITable>()!;
        Assert.Equal((2, new Vector2(4, 2), UITableDirection.Up), (table.Columns, table.Padding, table.Direction));
        var list = window.Transform.Find("List")!.GetComponent<UIWrapContent>()!;
        Assert.Equal((120, false, -9, 0), (list.ItemSize, list.CullContent, list.MinIndex, list.MaxIndex));
        var input = window.Transform.Find("Input")!.GetComponent<UIInput>()!;
        Assert.Equal(("say something", 150), (input.DefaultText, input.CharacterLimit));
        var glow = window.Transform.Find("Glow")!.GetComponent<UISpriteAnimation>()!;
        Assert.Equal(("orange_", 12, false), (glow.NamePrefix, glow.FramesPerSecond, glow.Loop));
        var pop = window.Transform.Find("Pop")!.GetComponent<TweenScale>()!;
        Assert.Equal((new Vector3(0, 0, 1), Vector3.One, 0.25f), (pop.From, pop.To, pop.Duration));
        // The template sets no fields on this component, so its presence is all there is to check.
        Assert.NotNull(window.Transform.Find("Drag")!.GetComponent<UIDragScrollView>());
    }

    /// <summary>
    /// The misspelt names are the test input, and correcting them would make the templates valid
    /// and fail the test. The second row puts its mistake on a child, so the message must give the
    /// path 'W/G'. The last two rows use correctly spelled names that templates are still not
    /// allowed to set.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "W", "components": [ { "type": "UIScrolView" } ] }""", "unknown component type 'UIScrolView'")]
    [InlineData("""{ "name": "W", "children": [ { "name": "G", "components": [ { "type": "UIGrid", "cellWidht": 5 } ] } ] }""", "UIGrid has no settable field 'cellWidht' (on 'W/G')")]
    [InlineData("""{ "name": "W", "components": [ { "type": "UIScrollView", "isDragging": true } ] }""", "UIScrollView has no settable field 'isDragging'")]
    [InlineData("""{ "name": "W", "components": [ { "type": "UISpriteAnimation", "frame": 2 } ] }""", "UISpriteAnimation has no settable field 'frame'")]
    public void An_unknown_widget_type_or_field_is_an_error_naming_the_template(string json, string expected)
    {
        var loader = new TemplateLoader(ComponentRegistry.WithEngineTypes(), new MemoryAssetSource());
        // The error has to come from Parse, before anything is instantiated, so a bad template
        // never leaves half-built objects in a world. No scene is needed here for the same reason.
        var error = Assert.Throws<TemplateException>(() => loader.Parse("ui:broken", Encoding.UTF8.GetBytes(json)));
        Assert.Contains("ui:broken", error.Message);
        // Only a part of the message is compared, so wording around it may change without breaking
        // the test.
        Assert.Contains(expected, error.Message);
    }
}
