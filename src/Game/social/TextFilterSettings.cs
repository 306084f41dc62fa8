using System.Text.Json.Nodes;

namespace Client.Social;

/// <summary>
/// The moderation service's settings as a build's edition names them: "TextFilterUrls" (an array of endpoint
/// addresses), "TextFilterAccessKey", "TextFilterAppId", "TextFilterEventId" and "TextFilterType". A key the
/// source does not name, or names with an empty value, keeps the setting as it is.
/// </summary>
public static class TextFilterSettings
{
    public static void Read(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json["TextFilterUrls"] is JsonArray urls)
        {
            var named = urls.Select(Text).Where(url => url.Length > 0).ToArray();
            if (named.Length > 0)
            {
                TextFilterManager.FilterUrls = named;
            }
        }

        TextFilterManager.AccessKey = Named(json, "TextFilterAccessKey") ?? TextFilterManager.AccessKey;
        TextFilterManager.AppId = Named(json, "TextFilterAppId") ?? TextFilterManager.AppId;
        TextFilterManager.EventId = Named(json, "TextFilterEventId") ?? TextFilterManager.EventId;
        TextFilterManager.Type = Named(json, "TextFilterType") ?? TextFilterManager.Type;
    }

    private static string? Named(JsonObject json, string key) => Text(json[key]) is { Length: > 0 } text ? text : null;

    private static string Text(JsonNode? node) =>
        node is JsonValue value && value.TryGetValue<string>(out var text) ? text : string.Empty;
}
