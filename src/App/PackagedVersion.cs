using System.Text.Json;
using System.Text.Json.Nodes;

namespace App;

/// <summary>The packaged "version.json": the resource version and the update server's address the build ships with.</summary>
public sealed record PackagedVersion(int Version, Uri UpdateUrl)
{
    public const string FileName = "version.json";

    /// <summary>Reads the file of the packaged content; a missing, unreadable or incomplete file fails naming it.</summary>
    public static PackagedVersion Read(string contentFolder)
    {
        var path = Path.Combine(contentFolder, FileName);
        JsonObject json;
        try
        {
            json = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject
                ?? throw new AppStartException($"the packaged file '{path}' is not a JSON object");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new AppStartException($"the packaged file '{path}' could not be read: {ex.Message}", ex);
        }

        if (json["version"] is not JsonValue version || !version.TryGetValue(out int number))
        {
            throw new AppStartException($"the packaged file '{path}' has no whole number \"version\"");
        }

        if (json["updateurl"] is not JsonValue url || !url.TryGetValue(out string? text)
            || !Uri.TryCreate(text, UriKind.Absolute, out var updateUrl))
        {
            throw new AppStartException($"the packaged file '{path}' has no absolute \"updateurl\"");
        }

        return new PackagedVersion(number, updateUrl);
    }
}
