using Engine.Assets;

namespace Client.Resources;

/// <summary>
/// How bundle files and their assets are read. The default reads files and decodes assets on worker threads;
/// the managers only poll the tasks from the main thread, so a test can hand in its own reads and decide
/// when each one finishes.
/// </summary>
public class BundleIO
{
    public static readonly BundleIO Files = new();

    /// <summary>A plain bundle file, checked on a worker thread.</summary>
    public virtual Task<AssetBundle> LoadFromFileAsync(string path, string bundleName) =>
        AssetBundle.LoadFromFileAsync(path, bundleName);

    /// <summary>The whole file, for bundles that are deciphered before they are read.</summary>
    public virtual Task<byte[]> ReadAllBytesAsync(string path) => File.ReadAllBytesAsync(path);

    /// <summary>One named asset; null when the bundle has none.</summary>
    public virtual Task<BundleAsset?> LoadAssetAsync(AssetBundle bundle, string assetName) => bundle.LoadAssetAsync(assetName);
}
