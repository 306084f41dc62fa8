using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Resources;
using Client.Social;
using Engine.Assets;

namespace Client.Shell.Boot;

/// <summary>
/// The edition's addresses, filled from the packaged "version.json" and then from the built-in resource
/// "Edition/" + the edition's name; for each value the first source with a non-empty text wins. The text-moderation
/// service's settings come from the same sources (<see cref="TextFilterSettings"/>).
/// </summary>
public static class EditionConfig
{
    public const string EditionFolder = "Edition/";

    public static string? ServerLstUrl { get; private set; }

    public static string? ServerLstBakeUrl { get; private set; }

    public static string? PermissionUrl { get; private set; }

    public static string? HeadPortraitUrl { get; private set; }

    public static string? AnchorUrl { get; private set; }

    /// <summary>
    /// A missing edition resource, or one that is not a JSON object, leaves the start-up nothing to connect to, so it
    /// fails here naming the resource; the values stay as they were.
    /// </summary>
    public static void ReadEditionInfo(EditionType type)
    {
        var path = EditionFolder + EditionTypeConvertor.ToName(type);
        var resources = BuiltinResourceHolder.Resources ?? throw new InvalidOperationException($"the built-in resources are not set; \"{path}\" cannot be read");
        var asset = resources.Load(path) ?? throw new InvalidDataException($"the edition resource \"{path}\" does not exist");
        InitConfigs(ParseObject(asset.Bytes, path));
    }

    /// <summary>Reads a JSON source; anything but a JSON object fails naming the source.</summary>
    public static JsonObject ParseObject(ReadOnlySpan<byte> json, string source)
    {
        try
        {
            return JsonNode.Parse(json) as JsonObject
                ?? throw new InvalidDataException($"\"{source}\" is not a JSON object");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"\"{source}\" is not a JSON object: {ex.Message}", ex);
        }
    }

    public static void InitConfigs(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        ServerLstUrl = Fill(ServerLstUrl, json, "Url");
        ServerLstBakeUrl = Fill(ServerLstBakeUrl, json, "BakUrl");
        PermissionUrl = Fill(PermissionUrl, json, "Permission");
        HeadPortraitUrl = Fill(HeadPortraitUrl, json, "HeadPortraitUrl");
        TextFilterSettings.Read(json);
    }

    /// <summary>The key's text; "" when it is missing, not a text, or cannot be read.</summary>
    public static string GetJsonString(JsonObject json, string key)
    {
        try
        {
            return json[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : string.Empty;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            return string.Empty;
        }
    }

    /// <summary>Forgets every value; the next sources fill them again.</summary>
    internal static void Reset()
    {
        ServerLstUrl = null;
        ServerLstBakeUrl = null;
        PermissionUrl = null;
        HeadPortraitUrl = null;
        AnchorUrl = null;
    }

    private static string? Fill(string? current, JsonObject json, string key) =>
        string.IsNullOrEmpty(current) ? GetJsonString(json, key) : current;
}
