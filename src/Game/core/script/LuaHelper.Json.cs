/*
 * Lets scripts build and read JSON trees through typed helpers, one per value type, by member name
 * or by array index. Setters write straight into the given node, while node values first pass
 * through Unowned. Getters go through one of the two Read methods, which find the member or
 * element and hand it to a converter such as Int or Text. Converters report a mismatch by
 * throwing; Read catches that, logs a warning and returns the fallback, so a bad value does not
 * stop the script.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;

namespace Client.Core.Script;

/// <summary>
/// The script facade; here, JSON values. A reader that cannot find or convert its value logs why and gives the
/// default (the empty text, 0, false or none); a JSON null reads as that default without a word.
/// </summary>
public static partial class LuaHelper
{
    /// <summary>
    /// Assigning through the indexer adds the member or replaces the one already under that key, so
    /// setting a key twice keeps the last value.
    /// </summary>
    public static void SetJsonValueString(JsonObject json, string key, string value) => json[key] = value;

    public static void SetJsonValueInt(JsonObject json, string key, int value) => json[key] = value;

    public static void SetJsonValueLong(JsonObject json, string key, long value) => json[key] = value;

    public static void SetJsonValueBool(JsonObject json, string key, bool value) => json[key] = value;

    /// <summary>
    /// A node that already has a parent would be refused with an exception, so a copy goes in;
    /// later changes to the placed node then do not show in this object.
    /// </summary>
    public static void SetJsonValueData(JsonObject json, string key, JsonNode? value) => json[key] = Unowned(value);

    public static void AddJsonValueString(JsonArray json, string value) => json.Add(value);

    public static void AddJsonValueInt(JsonArray json, int value) => json.Add(value);

    public static void AddJsonValueLong(JsonArray json, long value) => json.Add(value);

    public static void AddJsonValueBool(JsonArray json, bool value) => json.Add(value);

    public static void AddJsonValueData(JsonArray json, JsonNode? value) => json.Add(Unowned(value));

    /// <summary>The parsed text; a text that is no JSON logs an error and gives none.</summary>
    public static JsonNode? String2JsonValue(string text)
    {
        try
        {
            // The text "null" parses to a null node without an error, so a null result alone does
            // not prove that the text was bad.
            return JsonNode.Parse(text);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            Log.Error("{0}\n{1}", e.Message, e.StackTrace);
            return null;
        }
    }

    public static string GetJsonValueString(JsonNode? json, string key) => Read(json, key, Text, string.Empty);

    public static string GetJsonValueString(JsonNode? json, int index) => Read(json, index, Text, string.Empty);

    public static int GetJsonValueInt(JsonNode? json, string key) => Read(json, key, Int, 0);

    public static int GetJsonValueInt(JsonNode? json, int index) => Read(json, index, Int, 0);

    public static long GetJsonValueLong(JsonNode? json, string key) => Read(json, key, Long, 0L);

    public static long GetJsonValueLong(JsonNode? json, int index) => Read(json, index, Long, 0L);

    public static bool GetJsonValueBool(JsonNode? json, string key) => Read(json, key, Bool, false);

    public static bool GetJsonValueBool(JsonNode? json, int index) => Read(json, index, Bool, false);

    /// <summary>The member itself; a member holding a text is read as the JSON document that text is.</summary>
    public static JsonNode? GetJsonValueData(JsonNode? json, string key) =>
        Read(json, key, static node => node is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? JsonNode.Parse(value.GetValue<string>())
            : node, null);

    /// <summary>
    /// Unlike the lookup by key, this leaves a text element as it is and does not parse it as a
    /// document.
    /// </summary>
    public static JsonNode? GetJsonValueData(JsonNode? json, int index) => Read(json, index, static node => node, null);

    private static T Read<T>(JsonNode? json, string key, Func<JsonNode?, T> convert, T fallback)
    {
        try
        {
            // A null json also lands here and ends as the fallback, so the result of a failed
            // GetJsonValueData can be passed to another getter without a check.
            var members = json as JsonObject ?? throw new InvalidOperationException($"{KindOf(json)} is not a JSON object");
            if (!members.TryGetPropertyValue(key, out var member))
            {
                throw new KeyNotFoundException($"the object has no member \"{key}\"");
            }

            // JSON null is answered before the converter runs, so it gives the fallback without a
            // warning.
            return member is null ? fallback : convert(member);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Log.Warning("key:{0} {1}\n{2}", key, e.Message, e.StackTrace);
            return fallback;
        }
    }

    private static T Read<T>(JsonNode? json, int index, Func<JsonNode?, T> convert, T fallback)
    {
        try
        {
            var elements = json as JsonArray ?? throw new InvalidOperationException($"{KindOf(json)} is not a JSON array");
            // Indexes start at 0, unlike script arrays; a negative or too large one throws
            // ArgumentOutOfRangeException, which the filter below turns into the fallback.
            var element = elements[index];
            return element is null ? fallback : convert(element);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Log.Warning("key:{0} {1}\n{2}", index, e.Message, e.StackTrace);
            return fallback;
        }
    }

    /// <summary>
    /// Exceptions of other types pass through to the caller, so a converter that fails in a new way
    /// needs its type listed here.
    /// </summary>
    private static bool IsReadFailure(Exception e) =>
        e is InvalidOperationException or KeyNotFoundException or ArgumentOutOfRangeException or FormatException or JsonException;

    /// <summary>
    /// Nothing is converted to text: a member holding the number 5 logs a warning and reads as the
    /// empty string.
    /// </summary>
    private static string Text(JsonNode? node) => Scalar(node, JsonValueKind.String).GetValue<string>();

    private static bool Bool(JsonNode? node) => Scalar(node, JsonValueKind.True, JsonValueKind.False).GetValue<bool>();

    /// <summary>
    /// Only an optional sign and digits are accepted: -5 reads as -5, while 1.0, 1e3 and 3000000000
    /// throw and so end as 0 with a warning.
    /// </summary>
    private static int Int(JsonNode? node) =>
        int.TryParse(Number(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"{node!.ToJsonString()} is not a 32-bit integer");

    private static long Long(JsonNode? node) =>
        long.TryParse(Number(node), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"{node!.ToJsonString()} is not a 64-bit integer");

    /// <summary>
    /// Going through the JSON text treats parsed numbers and those stored from an int or a long
    /// alike, whatever type the node holds inside.
    /// </summary>
    private static string Number(JsonNode? node) => Scalar(node, JsonValueKind.Number).ToJsonString();

    private static JsonValue Scalar(JsonNode? node, params ReadOnlySpan<JsonValueKind> kinds)
    {
        // A null node gives a null kind, which equals none of the expected ones and so reaches the
        // throw.
        var kind = node?.GetValueKind();
        foreach (var expected in kinds)
        {
            if (kind == expected)
            {
                return (JsonValue)node!;
            }
        }

        throw new InvalidOperationException($"{KindOf(node)} is not {string.Join(" or ", kinds.ToArray())}");
    }

    private static string KindOf(JsonNode? node) => node is null ? "null" : "a JSON " + node.GetValueKind().ToString().ToLowerInvariant();

    // A node belongs to one parent only; one that is already placed elsewhere goes in as a copy of its own.
    private static JsonNode? Unowned(JsonNode? value) => value?.Parent is null ? value : value.DeepClone();
}
