namespace Engine.Assets;

/// <summary>A bundle could not be written, read, deciphered or understood. The message always names the bundle.</summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException(string bundleName, string problem, Exception? inner = null)
        : base($"Bundle '{bundleName}': {problem}", inner)
    {
        BundleName = bundleName;
    }

    public string BundleName { get; }
}
