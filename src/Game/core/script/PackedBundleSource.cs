using Client.Core.Table;
using Engine.Assets;
using Engine.Diagnostics;

namespace Client.Core.Script;

// Inside the namespace, so that the class wins over its sibling namespace of the same name.
using Client.Core.Utils;

/// <summary>
/// Opens packed bundle files straight from a folder, deciphering the enciphered ones with the given key. For tools,
/// tests and benchmarks that run the scripts and tables without the resource layer's loading queues.
/// </summary>
public sealed class PackedBundleSource(string folder, BundleKey key) : IBundleSource
{
    private readonly HashSet<string> _encrypted = new(StringComparer.Ordinal);

    public void AddUnmanagedBundle(string bundleName, bool isEncrypted)
    {
        if (isEncrypted)
        {
            _encrypted.Add(BundleNames.AppendExtension(bundleName));
        }
    }

    /// <summary>A name that would lead out of the folder is refused with an <see cref="ArgumentException"/>.</summary>
    public IBundleLoad RequestBundle(string bundleName, object owner)
    {
        var fileName = BundleNames.AppendExtension(bundleName);
        var enciphered = _encrypted.Contains(fileName) || fileName is "sc.abpack" or "settings.abpack";
        return new Load(AssetBundle.LoadFromFileAsync(Utils.CombineUnder(folder, fileName), fileName, enciphered ? key : null));
    }

    private sealed class Load(Task<AssetBundle> loading) : IBundleLoad
    {
        private AssetBundle? _bundle;

        public bool IsDone
        {
            get
            {
                if (_bundle is null && loading.IsCompletedSuccessfully)
                {
                    _bundle = loading.Result;
                }

                if (loading.IsFaulted)
                {
                    throw loading.Exception!.GetBaseException();
                }

                return _bundle is not null;
            }
        }

        public BundleAsset? LoadAsset(string assetName)
        {
            var asset = IsDone ? _bundle!.LoadAsset(assetName) : null;
            if (asset is null)
            {
                Log.Error("not find res name:" + assetName + " in ab:" + (_bundle?.Name ?? "?"));
            }

            return asset;
        }

        public IReadOnlyList<BundleAsset> LoadAllAssets() => IsDone ? _bundle!.LoadAllAssets() : [];

        public void Release(bool unloadImmediately)
        {
            if (unloadImmediately)
            {
                _bundle?.Unload();
            }
        }
    }
}
