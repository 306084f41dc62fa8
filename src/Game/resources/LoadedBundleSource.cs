using Engine.Core.Templates;

namespace Client.Resources;

/// <summary>
/// The assets a template names ("@bundle:asset"), read from bundles that are loaded already. A template's bundle
/// depends on every bundle its references name, so those are loaded with it.
/// </summary>
public sealed class LoadedBundleSource : IAssetSource
{
    public byte[]? LoadBytes(string bundle, string asset)
    {
        var name = AssetBundleManager.AppendExtensionToAbName(bundle);
        var loaded = AssetBundleManager.Instance?.FindLoadedBundle(name) ?? throw new InvalidOperationException(
            $"The template names an asset of bundle '{bundle}', which is not loaded; a template's bundle must depend on it.");
        return loaded.LoadAsset(asset)?.Bytes;
    }
}
