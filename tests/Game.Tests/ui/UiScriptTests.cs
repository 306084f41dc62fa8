/*
 * Checks the C# classes that Lua scripts call, mostly by running short scripts in a booted script
 * world and comparing what they return. The constructor registers the classes first, then builds
 * the world on a packed bundle whose preload script supplies the attribute lookup. A few tests
 * call the C# side directly, either because it reaches back into Lua for that lookup or for a
 * UIManager override, or to compare its answers with the script's.
 */
using System.Text;
using Client.Core.Script.Binding;
using Client.Core.Table;
using Client.Social;
using Client.Tests.Core.Script;
using Client.Ui;

namespace Client.Tests.Ui;

/// <summary>The helpers and the menu data as the scripts reach them, and the attribute columns named through the scripts.</summary>
[Collection(ScriptCollection.Name)]
public sealed class UiScriptTests : IDisposable
{
    /// <summary>
    /// Stands in for the game's scripts: life maps to 7, mana to 8, and a name such as fury to 0,
    /// which the C# side treats as unknown.
    /// </summary>
    private const string Scripts = """
        tbLoadScript = {}
        AttributeHelper = { GetAttribIdByString = function(self, name) return ({ life = 7, mana = 8 })[name] or 0 end }
        """;

    /// <summary>
    /// The second line gives the column types. Row 1 has a name of one space in column 2 and jumps
    /// from Magic3 to Magic9, row 2 has an unknown name in the middle, and row 3 has a value that
    /// is no number.
    /// </summary>
    private const string Attributes =
        "Id\tMagic1Name\tMagic1Value\tMagic2Name\tMagic2Value\tMagic3Name\tMagic3Value\tMagic9Name\tMagic9Value\n"
        + "int\tstring\tint\tstring\tint\tstring\tint\tstring\tint\n"
        + "1\tlife\t40\t \t5\tmana\t30\tmana\t9\n"
        + "2\tlife\t1\tfury\t2\tmana\t3\t\t\n"
        + "3\tlife\tmuch\t\t\t\t\t\t\n";

    private static readonly string Folder = SampleBundles.Pack(false, new Dictionary<string, string> { ["preload"] = Scripts });

    private readonly ScriptWorld _world;

    public UiScriptTests()
    {
        UiLuaClasses.Register();
        _world = new ScriptWorld(Folder, withTables: false);
        _ = _world.BootFrames;
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_class_under_the_global_UIManager_vetoes_no_window_and_a_scripts_manager_with_CanOpenUI_decides()
    {
        // No script has defined its own UIManager table yet, so the registered class answers.
        Assert.True(UIManager.Instance.CanOpenUI("UIMsgBox"));

        // Replaces the global with a plain table, so the same C# call now takes its answer from
        // the script function.
        _world.Scripts.DoString("UIManager = { CanOpenUI = function(self, name) return name ~= 'UIMsgBox' end }");

        Assert.False(UIManager.Instance.CanOpenUI("UIMsgBox"));
        Assert.True(UIManager.Instance.CanOpenUI("UILogin"));
    }

    [Fact]
    public void The_optimised_read_stops_at_a_blank_name_or_an_unknown_attribute_and_the_plain_read_keeps_every_column()
    {
        var table = new TabFileEx(Encoding.UTF8.GetBytes(Attributes), "attribs");

        var firstOnly = UIHelper.MagicsReadFromConfig(table, 3, 4, optimization: true);
        var upToFury = UIHelper.MagicsReadFromConfig(table, 4, 3, optimization: true);
        var plain = UIHelper.MagicsReadFromConfig(table, 3, 9, optimization: false);

        Assert.Equal([(7, 40L)], firstOnly.Select(Pair));
        Assert.Equal([(7, 1L)], upToFury.Select(Pair));
        // The plain read returns one slot for each of the nine columns. Slot 2 is null for its
        // blank name, slots 4 to 8 because the table has no such columns, and slot 9 is still
        // found after that gap.
        Assert.Equal([(7, 40L), null, (8, 30L), null, null, null, null, null, (8, 9L)], plain.Select(a => a is null ? ((int, long)?)null : Pair(a)));
        Assert.Equal(("Magic1Name", "Magic8Value", "Magic12Name"), (UIHelper.GetMagicNameKey(1), UIHelper.GetMagicValueKey(8), UIHelper.GetMagicNameKey(12)));
        Assert.Throws<InvalidCastException>(() => UIHelper.MagicsReadFromConfig(table, 5, 2, optimization: true));
        // Repeats the first read to show that the failed one left nothing behind that changes the
        // result.
        Assert.Equal([(7, 40L)], UIHelper.MagicsReadFromConfig(table, 3, 4, optimization: true).Select(Pair));
    }

    [Fact]
    public void Scripts_count_read_colours_and_curves_and_format_texts()
    {
        var results = _world.Scripts.DoString("""
            local c = UIHelper.HexToColor("FF000080")
            local curve = UIHelper.GetBeizerList({ x = 0, y = 0, z = 0 }, { x = 2, y = 4, z = 0 }, { x = 4, y = 4, z = 0 }, 4)
            return UIHelper.NormalizeCount(123456, 5), c.r, c.a, #curve, curve[1].x, curve[4].y,
                UIHelper.GetDescFromConfig("{1} of {0}", { "ten", 3 })
            """)!;

        // 123456 is 12.3456 ten-thousands, shown with two decimals. Alpha 80 in hex is 128 of 255.
        // The curve's four points lie at t = 1/4, 2/4, 3/4 and 1, without the start point: at 1/4,
        // x = 2·(3/4)·(1/4)·2 + (1/16)·4 = 1, and the last point is the end, y = 4. Doubles are
        // rounded so that float noise does not matter.
        Assert.Equal(["12.35万", 1d, Math.Round(128d / 255d, 6), 4L, 1d, 4d, "3 of ten"], results.Select(r => r is double d ? Math.Round(d, 6) : r));
    }

    [Fact]
    public void Scripts_parse_nested_menu_tables_and_a_table_without_a_text_is_a_clear_error()
    {
        // In the second call the submenu entry has an empty table at index 1 where its text
        // belongs; pcall turns the error into false plus a message.
        var results = _world.Scripts.DoString("""
            local menu = MenuData.ParseMenuDataArray({ { "A", { { "A1" }, { "A2" } } }, { "B" } })
            local bad = { pcall(MenuData.ParseMenuDataArray, { { "A", { { {} } } } }) }
            return #menu, menu[1].DisplayString, menu[1].SubMenuData[2].DisplayString, menu[2].SubMenuData, bad[1], bad[2]
            """)!;

        // An entry without a second element has a null submenu, not an empty one. The message is
        // checked apart, by the part that matters.
        Assert.Equal([2L, "A", "A2", null, false], results[..5]);
        Assert.Contains("a menu entry needs its text at index 1", (string)results[5]!, StringComparison.Ordinal);
    }

    [Fact]
    public void The_scripts_sensitive_word_test_answers_as_the_filter_does()
    {
        // After the header and type line come two patterns, one plain and one a regular
        // expression, so "aq1b" matches and "aqb" does not.
        TextFilterManager.LoadFilter("chatfilter", Encoding.UTF8.GetBytes("Id\nint\nbad\nq[0-9]\n"));
        string[] texts = ["hello", "a bad b", "aq1b", "aqb", "nice \U0001F600", "tab\there", ""];

        var answers = texts.Select(text => _world.Scripts.DoString($"return UIHelper.StringIsInFilter('{LuaBytes(text)}')")![0]).ToArray();

        // The emoji text is caught although neither pattern matches it, while a tab and an empty
        // text pass.
        Assert.Equal([false, true, true, false, true, false, false], answers.Cast<bool>());
        Assert.Equal(texts.Select(TextFilterManager.StringIsInFilter), answers.Cast<bool>());
    }

    [Fact]
    public void The_script_classes_carry_exactly_the_members_scripts_use()
    {
        // Setters are not collected, so a property appears here through its getter. Ordinal
        // sorting fixes the order the expected lists must follow.
        var classes = LuaClassRegistry.Classes().Where(c => c.Type == typeof(UIHelper) || c.Type == typeof(MenuData) || c.Type == typeof(UIMenuController))
            .ToDictionary(c => c.Name, c => c.StaticFunctions.Keys.Concat(c.Methods.Keys).Concat(c.Getters.Keys).Order(StringComparer.Ordinal).ToArray());

        // The comparison is exact: adding, removing or renaming an exposed member means editing
        // this list, in ordinal order.
        Assert.Equal(
            [
                "AddBtnClickEvent", "AddEventDelegate", "AddEventTriggerOnClickEvent", "AddEventTriggerOnPressEvent", "AddSliderClickEvent",
                "AddToggleClickEvent", "AddTweenerFinishEvent", "CalculateSize", "CalculateWidgetsRegionX", "ClearBtnClickEvent",
                "ClearEventDelegate", "DOLocalMove", "DOMove", "FastSetBtnClickEvent", "GetBeizerList", "GetDescFromConfig",
                "GetLabelsInChild", "GetOrRequestPropItem", "GetWidgtTopWorldPosition", "HexToColor", "InitItem", "IsAllItemsEnough",
                "IsItemEnough", "MagicReadFromConfig", "MagicsReadFromConfig", "NormalizeCount", "StringIsInFilter", "TweenLocalPathMove",
                "TweenPathMove",
            ],
            classes["UIHelper"]);
        Assert.Equal(["DisplayString", "ParseMenuData", "ParseMenuDataArray", "SubMenuData"], classes["MenuData"]);
        Assert.Equal(["SelectMenuItem", "SetMenuData"], classes["UIMenuController"]);
    }

    [Fact]
    public void Scripts_set_a_labels_text_colour_and_tag_switch_and_read_the_size_of_the_new_text()
    {
        var label = new Engine.Core.GameObject("label", _world.Host.World).AddComponent<Engine.UI.UILabel>();
        (label.Font, label.FontSize, label.Overflow, label.Width) = (new Engine.Rendering.FontAsset("font", new byte[16]), 20, Engine.UI.UILabelOverflow.ResizeHeight, 100);
        _world.Env.SetGlobal("Label", label);

        var read = _world.Scripts.DoString("""
            Label.Text = string.rep("a", 25)
            Label.Color = { r = 0, g = 1, b = 0.5 }
            Label.SupportEncoding = false
            local c = Label.Color
            return Label.Text, c.g, c.a, Label.SupportEncoding, Label.Height, Label.MeasuredWidth
            """)!;

        // Height 60 is three lines of font size 20, because 25 letters do not fit a width of 100.
        // The omitted alpha reads back as 1. Floats and ints are widened first, since boxed values
        // of different number types are not equal.
        Assert.Equal([new string('a', 25), 1d, 1d, false, 60L, 100d], read.Select(r => r is float f ? (double)f : r is int i ? (long)i : r));
        // The script's 0.5 for blue becomes 127.5 of 255 and is rounded up to 128.
        Assert.Equal(new Engine.Rendering.Color(0, 255, 128), label.Color);
    }

    // Every byte as a decimal escape, so that any text reaches the script unchanged.
    private static string LuaBytes(string text) => string.Concat(Encoding.UTF8.GetBytes(text).Select(b => $"\\{b:D3}"));

    /// <summary>
    /// Throws on null, so callers whose list may hold empty slots test for null first.
    /// </summary>
    private static (int, long) Pair(Client.Player.MagicAttrib? attrib) => (attrib!.attribType, attrib.value.Value);
}
