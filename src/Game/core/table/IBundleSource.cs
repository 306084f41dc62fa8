using Engine.Assets;

namespace Client.Core.Table;

/// <summary>
/// Where the script host and the table manager get the enciphered bundles "sc" and "settings": a request that
/// becomes done once the bundle is loaded, as the resource layer's bundle requests do.
/// </summary>
public interface IBundleSource
{
    /// <summary>Registers a bundle that the manifest does not list (the enciphered ones register themselves).</summary>
    void AddUnmanagedBundle(string bundleName, bool isEncrypted);

    IBundleLoad RequestBundle(string bundleName, object owner);
}

/// <summary>One held bundle request.</summary>
public interface IBundleLoad
{
    bool IsDone { get; }

    /// <summary>The named asset, or null (and the miss logged) when the bundle has none.</summary>
    BundleAsset? LoadAsset(string assetName);

    /// <summary>Every asset of the held bundle; empty when none is held.</summary>
    IReadOnlyList<BundleAsset> LoadAllAssets();

    void Release(bool unloadImmediately);
}
