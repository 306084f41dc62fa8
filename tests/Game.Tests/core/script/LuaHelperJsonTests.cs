/*
 * Pins how LuaHelper reads, writes and copies JSON values, first by direct C# calls and then from
 * a Lua chunk. The readers work on one parsed record and signal trouble in two ways, by the
 * default they return and by a warning whose text starts with the key, so the tests check both.
 * The capturing sink is created anew for each test case and disposed after it, which keeps
 * warnings of one case out of the next.
 */
using System.Text.Json.Nodes;
using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Diagnostics;

namespace Client.Tests.Core.Script;

[Collection(ScriptCollection.Name)]
public sealed class LuaHelperJsonTests : IDisposable
{
    /// <summary>
    /// Holds one member for each case: big lies above the int limit of 2147483647, doc is a text
    /// that itself contains JSON, and arr mixes a number, such a text and a null.
    /// </summary>
    private const string Record = """{"s": "text", "n": 5, "big": 5000000000, "f": 1.5, "b": true, "z": null, "doc": "{\"a\": [1, 2]}", "arr": [7, "{\"a\": 1}", null]}""";
    private readonly CapturingLogSink log = new();
    private readonly JsonNode json = JsonNode.Parse(Record)!;

    public void Dispose() => log.Dispose();

    /// <summary>
    /// A null member counts as present and gives the default silently, while an absent or
    /// mismatched one warns. Int does not round or truncate: 1.5 and 5000000000 both give 0 with a
    /// warning. Data parses the text in doc into an object, but returns arr as it is, with its
    /// inner text still a string.
    /// </summary>
    [Theory]
    [InlineData("Int", "n", "5", false)]
    [InlineData("Int", "s", "0", true)]
    [InlineData("Int", "z", "0", false)]
    [InlineData("Int", "big", "0", true)]
    [InlineData("Int", "f", "0", true)]
    [InlineData("Int", "missing", "0", true)]
    [InlineData("Long", "big", "5000000000", false)]
    [InlineData("Long", "z", "0", false)]
    [InlineData("String", "s", "text", false)]
    [InlineData("String", "z", "", false)]
    [InlineData("String", "n", "", true)]
    [InlineData("Bool", "b", "True", false)]
    [InlineData("Bool", "z", "False", false)]
    [InlineData("Bool", "n", "False", true)]
    [InlineData("Data", "doc", """{"a":[1,2]}""", false)]
    [InlineData("Data", "s", "", true)]
    [InlineData("Data", "arr", """[7,"{\u0022a\u0022: 1}",null]""", false)]
    public void A_member_reads_as_its_kind_and_a_missing_or_mismatched_one_warns_and_gives_the_default(string reader, string key, string expected, bool warns)
    {
        // Each result is turned into text so that one expected column serves the readers of
        // different types; a null from the Data reader becomes the empty string.
        var value = reader switch
        {
            "Int" => LuaHelper.GetJsonValueInt(json, key).ToString(),
            "Long" => LuaHelper.GetJsonValueLong(json, key).ToString(),
            "String" => LuaHelper.GetJsonValueString(json, key),
            "Bool" => LuaHelper.GetJsonValueBool(json, key).ToString(),
            _ => LuaHelper.GetJsonValueData(json, key)?.ToJsonString() ?? string.Empty,
        };

        Assert.Equal(expected, value);
        Assert.Equal(warns, Warned($"key:{key} "));
    }

    /// <summary>
    /// Index 2 holds a JSON null and stays silent, whereas 3 and -1 lie outside the three elements
    /// and warn. Index 1 shows the difference from the member reader: the text {"a": 1} comes back
    /// as a quoted string, not as a parsed object.
    /// </summary>
    [Theory]
    [InlineData(0, "7", false)]
    [InlineData(1, """ "{\u0022a\u0022: 1}" """, false)]
    [InlineData(2, "", false)]
    [InlineData(3, "", true)]
    [InlineData(-1, "", true)]
    public void An_element_is_read_by_index_and_a_text_element_stays_a_text(int index, string expected, bool warns)
    {
        var arr = json["arr"];

        Assert.Equal(expected.Trim(), LuaHelper.GetJsonValueData(arr, index)?.ToJsonString() ?? string.Empty);
        Assert.Equal(warns, Warned($"key:{index} "));
    }

    [Fact]
    public void The_warning_names_the_key_the_reason_and_where_it_failed()
    {
        LuaHelper.GetJsonValueInt(json, "s");

        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("key:s ", StringComparison.Ordinal));
        // The message has at least two lines: the first gives the reason, here the actual kind
        // "string", and the second a place that names LuaHelper.
        var lines = warning.Message.Split('\n');
        Assert.Contains("string", lines[0], StringComparison.OrdinalIgnoreCase);
        Assert.Contains(nameof(LuaHelper), lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_text_that_is_no_json_logs_an_error_and_parses_to_none()
    {
        Assert.Null(LuaHelper.String2JsonValue("{\"a\": "));

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains('\n'));
    }

    [Fact]
    public void A_value_set_in_two_places_goes_into_the_second_as_a_copy()
    {
        var shared = new JsonObject { ["x"] = 1 };
        var first = new JsonObject();
        var list = new JsonArray();
        // This first call makes shared a child of first. A JsonNode can have only one parent, so
        // putting the same instance into list or under "b" would throw unless it were cloned.
        LuaHelper.SetJsonValueData(first, "a", shared);

        LuaHelper.AddJsonValueData(list, shared);
        LuaHelper.SetJsonValueData(first, "b", shared);

        Assert.Equal("""{"a":{"x":1},"b":{"x":1}}""", first.ToJsonString());
        Assert.Equal("""[{"x":1}]""", list.ToJsonString());
        // Only the later places receive clones; the first keeps the very instance, so a later
        // change to shared would show under "a" alone.
        Assert.Same(shared, first["a"]);
    }

    [Fact]
    public void Scripts_build_read_and_unwrap_values_through_the_facade()
    {
        ScriptLuaClasses.Register();
        using var env = new LuaEnv();

        var results = env.DoString("""
            local o = LuaHelper.String2JsonValue('{}')
            local a = LuaHelper.String2JsonValue('[]')
            LuaHelper.SetJsonValueString(o, 's', 'text')
            LuaHelper.SetJsonValueInt(o, 'n', 5)
            LuaHelper.SetJsonValueLong(o, 'big', 5000000000)
            LuaHelper.SetJsonValueBool(o, 'b', true)
            LuaHelper.AddJsonValueString(a, 'x')
            LuaHelper.AddJsonValueInt(a, 2)
            LuaHelper.AddJsonValueLong(a, 3)
            LuaHelper.AddJsonValueBool(a, false)
            LuaHelper.AddJsonValueData(a, LuaHelper.String2JsonValue('{"k": 1}'))
            LuaHelper.SetJsonValueData(o, 'a', a)
            return o, LuaHelper.GetJsonValueInt(o, 'n'), LuaHelper.GetJsonValueString(LuaHelper.GetJsonValueData(o, 'a'), 0),
                LuaHelper.GetJsonValueLong(o, 'big'), LuaHelper.GetJsonValueBool(o, 'b')
            """);

        Assert.Equal("""{"s":"text","n":5,"big":5000000000,"b":true,"a":["x",2,3,false,{"k":1}]}""", ((JsonNode)results[0]!).ToJsonString());
        // Lua integers come back to C# as long, hence 5L for a value that was written and read as
        // an int.
        Assert.Equal<object?>([5L, "x", 5000000000L, true], results[1..]);
    }

    /// <summary>
    /// Callers end the prefix with a space, so that key:1 is not mistaken for key:10.
    /// </summary>
    private bool Warned(string prefix) => log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.StartsWith(prefix, StringComparison.Ordinal));
}
