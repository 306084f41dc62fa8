using Engine.Core.Templates;

namespace Engine.Assets;

/// <summary>
/// Serves templates, textures and fonts from the plain bundle files of a packaged content folder. Each bundle file
/// is opened once and kept; the enciphered bundles are the resources layer's business, not this source's.
/// </summary>
public sealed class BundleFolderSource(string root) : IAssetSource
{
    private readonly Dictionary<string, AssetBundle?> _opened = new(StringComparer.Ordinal);

    public string Root { get; } = Path.GetFullPath(root ?? throw new ArgumentNullException(nameof(root)));

    public byte[]? LoadBytes(string bundle, string asset) => Open(bundle)?.LoadAsset(asset)?.Bytes;

    private AssetBundle? Open(string bundle)
    {
        var fileName = BundleNames.AppendExtension(bundle);
        if (!BundleNames.IsValid(fileName, out var reason))
        {
            throw new AssetBundleException(bundle, reason);
        }

        lock (_opened)
        {
            if (!_opened.TryGetValue(fileName, out var loaded))
            {
                var path = Path.Combine(Root, fileName);
                loaded = File.Exists(path) ? AssetBundle.LoadFromMemory(File.ReadAllBytes(path), fileName) : null;
                _opened.Add(fileName, loaded);
            }

            return loaded;
        }
    }
}
