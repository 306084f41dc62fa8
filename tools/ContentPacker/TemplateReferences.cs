/*
 * Walks a parsed JSON asset depth first and collects the string values that start with "@", in
 * document order. Find holds the result list, its local function Walk recurses through objects and
 * arrays, and Parse turns a matching text into a checked Reference or throws a ContentException
 * that names the asset's source path. One malformed reference therefore fails the whole search.
 */
using System.Text.Json;
using Engine.Assets;

namespace ContentPacker;

/// <summary>
/// Finds the asset references ("@bundle:asset") in a JSON asset. They are what makes one bundle need another.
/// </summary>
public static class TemplateReferences
{
    public readonly record struct Reference(string BundleName, string AssetName);

    public static IReadOnlyList<Reference> Find(PlannedAsset asset, byte[] json)
    {
        var found = new List<Reference>();
        using var document = JsonDocument.Parse(json);
        Walk(document.RootElement);
        return found;

        void Walk(JsonElement element)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        Walk(property.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        Walk(item);
                    }
                    break;
                case JsonValueKind.String:
                    var text = element.GetString()!;
                    // Values alone are tested, not property names, and a reference that occurs
                    // twice is listed twice.
                    if (text.StartsWith('@'))
                    {
                        found.Add(Parse(asset, text));
                    }
                    break;
            }
        }
    }

    private static Reference Parse(PlannedAsset asset, string text)
    {
        var colon = text.IndexOf(':');
        // Without a colon the index is -1 and "@:icon" gives 1, so the bound of 2 demands at least
        // one character of bundle name; the second test demands one of asset name.
        if (colon < 2 || colon == text.Length - 1)
        {
            throw new ContentException($"content/{asset.SourcePath}: the asset reference \"{text}\" is not of the form \"@bundle:asset\"");
        }
        var bundle = BundleNames.AppendExtension(text[1..colon]);
        if (!BundleNames.IsValid(bundle, out var reason))
        {
            throw new ContentException($"content/{asset.SourcePath}: the asset reference \"{text}\" names a refused bundle: {reason}");
        }
        return new Reference(bundle, text[(colon + 1)..]);
    }
}
