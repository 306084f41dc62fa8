/*
 * Chooses an asset kind from a file name alone, trying the compound JSON suffixes before the plain
 * extension.
 */
namespace Engine.Assets;

public static class AssetKinds
{
    /// <summary>The kind a content file is, by its extension.</summary>
    public static AssetKind OfFileName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var fileName = name[(name.LastIndexOf('/') + 1)..];
        // These suffixes must come first: GetExtension sees only ".json" in "ui.atlas.json" and
        // would give Template.
        if (fileName.EndsWith(".atlas.json", StringComparison.Ordinal))
        {
            return AssetKind.Atlas;
        }
        if (fileName.EndsWith(".mat.json", StringComparison.Ordinal))
        {
            return AssetKind.Material;
        }
        if (fileName.EndsWith(".mixer.json", StringComparison.Ordinal))
        {
            return AssetKind.Mixer;
        }
        // Matching is case-sensitive, so "a.PNG" falls through to Bytes, as does a name with no
        // extension.
        return Path.GetExtension(fileName) switch
        {
            ".png" => AssetKind.Texture,
            ".json" => AssetKind.Template,
            ".wav" or ".ogg" => AssetKind.AudioClip,
            ".ttf" or ".otf" => AssetKind.Font,
            ".shader" => AssetKind.Shader,
            ".mp4" or ".webm" or ".ogv" => AssetKind.Video,
            _ => AssetKind.Bytes,
        };
    }
}
