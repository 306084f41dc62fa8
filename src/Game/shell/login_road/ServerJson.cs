using System.Text.Json;

namespace Client.Shell.LoginRoad;

/// <summary>
/// Reading the members of one server-list element. Integer members must be JSON integers that fit 32 bits; a
/// required member that is missing or of another type, or an optional one of another type, makes the record unreadable.
/// </summary>
internal static class ServerJson
{
    public static bool Int(JsonElement element, string key, out int value)
    {
        value = 0;
        return element.TryGetProperty(key, out var member) && member.ValueKind == JsonValueKind.Number && member.TryGetInt32(out value);
    }

    public static bool OptionalInt(JsonElement element, string key, out int value)
    {
        value = 0;
        return !element.TryGetProperty(key, out var member) || member.ValueKind == JsonValueKind.Null
            || (member.ValueKind == JsonValueKind.Number && member.TryGetInt32(out value));
    }

    public static bool String(JsonElement element, string key, out string value)
    {
        value = string.Empty;
        if (!element.TryGetProperty(key, out var member) || member.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = member.GetString()!;
        return true;
    }

    /// <summary>A member's text form: a string as it stands, any other value as its JSON text.</summary>
    public static bool Text(JsonElement element, string key, out string value)
    {
        var text = OptionalText(element, key);
        value = text ?? string.Empty;
        return text is not null;
    }

    /// <summary>The text form of a member; null when it is missing or null.</summary>
    public static string? OptionalText(JsonElement element, string key) =>
        !element.TryGetProperty(key, out var member) || member.ValueKind == JsonValueKind.Null ? null
        : member.ValueKind == JsonValueKind.String ? member.GetString()
        : member.GetRawText();
}
