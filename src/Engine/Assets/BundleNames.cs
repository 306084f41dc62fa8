namespace Engine.Assets;

/// <summary>Bundle file names: relative paths under the bundle root ending in <see cref="Extension"/>.</summary>
public static class BundleNames
{
    public const string Extension = ".abpack";

    /// <summary>The manifest bundle file; the one bundle name outside the name rule, kept as the loaders expect it.</summary>
    public const string ManifestBundleName = "StreamingAssets";

    /// <summary>The asset inside the manifest bundle that lists every bundle and its dependencies.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    public static bool IsValid(string? bundleName, out string reason)
    {
        if (bundleName == ManifestBundleName)
        {
            reason = string.Empty;
            return true;
        }
        return AssetNames.IsValid(bundleName, out reason);
    }

    /// <summary>The name with <see cref="Extension"/> appended unless it already ends with it.</summary>
    public static string AppendExtension(string bundleName) =>
        bundleName.EndsWith(Extension, StringComparison.Ordinal) ? bundleName : bundleName + Extension;
}
