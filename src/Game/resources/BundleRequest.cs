using Client.Core.Pool;
using Engine.Assets;
using Engine.Diagnostics;

namespace Client.Resources;

/// <summary>
/// A pooled request for a whole bundle on behalf of one owner. It is done once the bundle is loaded, or failed
/// when it cannot be; either way the callback comes once. The owner reads assets from it and releases it.
/// </summary>
public sealed class BundleRequest : IPoolObject
{
    private Action<BundleRequest>? _callBack;
    private AssetBundle? _assetBundle;

    /// <summary>The bundle, without extension; non-empty while the request is in use.</summary>
    public string AssetBundleName { get; private set; } = string.Empty;

    public object? Owner { get; private set; }

    /// <summary>True once the bundle is loaded.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The bundle or one of its dependencies could not be loaded; <see cref="Error"/> says why.</summary>
    public bool IsFailed { get; private set; }

    public string Error { get; private set; } = string.Empty;

    public void Init(string abName, object owner)
    {
        if (AssetBundleName.Length > 0)
        {
            Log.Error("ab:{0} is locked by {1}, you can't repeat init it.({2},{3})", AssetBundleName, Owner, abName, owner);
            return;
        }

        AssetBundleName = abName;
        Owner = owner;
    }

    public void SetAssetBundle(AssetBundle bundle)
    {
        if (IsDone || IsFailed)
        {
            return;
        }

        _assetBundle = bundle;
        IsDone = true;
    }

    internal void SetFailed(string error)
    {
        if (IsDone || IsFailed)
        {
            return;
        }

        IsFailed = true;
        Error = error;
    }

    /// <summary>The named asset of the held bundle, read now; null with an error when the bundle lacks it.</summary>
    public BundleAsset? LoadAsset(string resName)
    {
        if (_assetBundle is null)
        {
            return null;
        }

        var asset = _assetBundle.LoadAsset(resName);
        if (asset is null)
        {
            Log.Error("not find res name:" + resName + " in ab:" + AssetBundleName);
        }

        return asset;
    }

    /// <summary>Every asset of the held bundle, in file order; empty without a bundle.</summary>
    public IReadOnlyList<BundleAsset> LoadAllAssets() => _assetBundle?.LoadAllAssets() ?? [];

    /// <summary>The bytes of every asset by full name; empty without a bundle.</summary>
    public Dictionary<string, byte[]> LoadAllTextAssets()
    {
        var texts = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (_assetBundle is not null)
        {
            foreach (var asset in _assetBundle.LoadAllAssets())
            {
                texts[asset.Name] = asset.Bytes;
            }
        }

        return texts;
    }

    public void SetCallBack(Action<BundleRequest>? callback) => _callBack = callback;

    public void DoBundleRequestCallBack() =>
        RequestCallbacks.RunOnce(ref _callBack, this, static r => $"bundle callback of {r.AssetBundleName}");

    /// <summary>Gives the request back; with true the bundle is unloaded as soon as its loader gives up its hold.</summary>
    public void Release(bool unloadAssetBundleImme)
    {
        var name = AssetBundleName;
        var manager = AssetManager.Instance;
        if (manager is null)
        {
            return;
        }

        manager.ReleaseAssetBundleRequest(this);
        if (unloadAssetBundleImme)
        {
            manager.MarkAssetBundleUnloadImme(name);
        }
    }

    public void Recycle()
    {
        AssetBundleName = string.Empty;
        _assetBundle = null;
        Owner = null;
        _callBack = null;
        IsDone = false;
        IsFailed = false;
        Error = string.Empty;
    }
}
