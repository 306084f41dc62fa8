namespace Engine.Core.Templates;

/// <summary>
/// Where templates get the bytes of the assets they name ("@bundle:asset"). Bundles implement it; so does the
/// content folder during development. An asset is named by its full name or its short name (the file name
/// without extension), case-insensitively.
/// </summary>
public interface IAssetSource
{
    /// <summary>The asset's bytes, or null when the bundle has no such asset. Other failures throw.</summary>
    byte[]? LoadBytes(string bundle, string asset);
}
