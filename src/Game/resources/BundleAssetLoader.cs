/*
 * Counts the holds on each asset of one bundle and puts off reading until the bundle arrives.
 * LoadAsset records a hold whatever state the bundle is in; OnBundleLoaded then calls DoLoadAsset
 * for the names recorded so far, while OnBundleFailed reports them as failed. DoLoadAsset and
 * DoReleaseAsset are empty hooks here, and the result of a read comes back through OnAssetLoad,
 * which runs the callbacks given to Init. Init comes first, and Recycle wipes the state for the
 * next bundle.
 */
using Client.Core.Pool;
using Engine.Assets;
using Engine.Diagnostics;

namespace Client.Resources;

/// <summary>
/// One bundle inside the asset manager: how many requests hold each of its assets, the assets loaded from it once
/// it has arrived, its single bundle request, and whether it is still in use.
/// </summary>
public abstract class BundleAssetLoader : IPoolObject
{
    /// <summary>
    /// Keyed by case-sensitive asset name. An entry with a null Asset is still waiting or was not
    /// found; it stays until its holds are released.
    /// </summary>
    protected readonly Dictionary<string, AssetRef> mAssetRefDic = new(StringComparer.Ordinal);
    private Action<string, string, BundleAsset?>? _callBack;
    private Action<string, string, string>? _failCallBack;
    private BundleRequest? _bundleRequest;

    /// <summary>The bundle, without extension.</summary>
    public string AssetBundleName { get; private set; } = string.Empty;

    public AssetBundle? Bundle { get; private set; }

    public bool IsBundleLoaded { get; private set; }

    /// <summary>The bundle could not be loaded; every asset asked of this loader fails with <see cref="BundleError"/>.</summary>
    public bool IsBundleFailed { get; private set; }

    public string BundleError { get; private set; } = string.Empty;

    public bool IsUnloadBundleImme { get; set; }

    /// <summary>
    /// A failed asset still counts as use until its holder releases it.
    /// </summary>
    public bool IsUnused => mAssetRefDic.Count == 0 && _bundleRequest is null;

    public virtual void Init(string abName, Action<string, string, BundleAsset?> callback, Action<string, string, string> failCallback)
    {
        AssetBundleName = abName;
        _callBack = callback;
        _failCallBack = failCallback;
    }

    /// <summary>The bundle request of <paramref name="owner"/>; null (with an error) for another owner or none.</summary>
    public BundleRequest? RequestAssetBundle(object? owner)
    {
        // Asking again as the same owner returns the same request without counting, so a single
        // release ends it.
        if (_bundleRequest is not null)
        {
            if (ReferenceEquals(_bundleRequest.Owner, owner))
            {
                return _bundleRequest;
            }

            Log.Error("only exist one bundle request in a loader.now owner({0})", _bundleRequest.Owner);
            return null;
        }

        if (owner is null)
        {
            Log.Error("bundle request owner can't be null");
            return null;
        }

        _bundleRequest = ObjectPool<BundleRequest>.Instance.Spawn();
        _bundleRequest.Init(AssetBundleName, owner);
        // The bundle may have settled before this request was made, so the outcome is copied in
        // now; OnBundleLoaded and OnBundleFailed only reach a request that already exists.
        if (IsBundleLoaded)
        {
            _bundleRequest.SetAssetBundle(Bundle!);
        }
        else if (IsBundleFailed)
        {
            _bundleRequest.SetFailed(BundleError);
        }

        return _bundleRequest;
    }

    /// <summary>
    /// Only the request currently held is accepted; a stale one returns false and changes nothing.
    /// </summary>
    public bool ReleaseBundleRequset(BundleRequest request)
    {
        if (_bundleRequest is null || !ReferenceEquals(_bundleRequest, request))
        {
            return false;
        }

        _bundleRequest = null;
        ObjectPool<BundleRequest>.Instance.Despawn(request);
        return true;
    }

    public void LoadAsset(string resName)
    {
        // An asset already read is answered before this method returns, with the hold counted
        // first so the callback may release it.
        if (mAssetRefDic.TryGetValue(resName, out var assetRef) && assetRef.Asset is not null)
        {
            assetRef.IncreaseRef();
            DoAssetLoadCallBack(assetRef);
            return;
        }

        if (assetRef is null)
        {
            assetRef = ObjectPool<AssetRef>.Instance.Spawn();
            assetRef.AssetName = resName;
            mAssetRefDic.Add(resName, assetRef);
        }

        // The hold is taken even when the bundle has failed, so a failed load needs its
        // ReleaseAsset too. Two calls for "a" before the bundle arrives make one entry with two
        // holds, one DoLoadAsset and one callback. Once the bundle is loaded, a repeat call for a
        // pending asset reaches DoLoadAsset again.
        assetRef.IncreaseRef();
        if (IsBundleFailed)
        {
            _failCallBack?.Invoke(AssetBundleName, resName, BundleError);
        }
        else if (IsBundleLoaded)
        {
            DoLoadAsset(resName);
        }
    }

    public void ReleaseAsset(string resName)
    {
        if (!mAssetRefDic.TryGetValue(resName, out var assetRef))
        {
            Log.Error("repeat release asset:{0} in bundle:{1}", resName, AssetBundleName);
            return;
        }

        assetRef.DecreaseRef();
        if (assetRef.IsUnused())
        {
            // The entry goes before the hook runs, so DoReleaseAsset sees a count of 0 and a late
            // result is dropped by OnAssetLoad.
            mAssetRefDic.Remove(resName);
            ObjectPool<AssetRef>.Instance.Despawn(assetRef);
            DoReleaseAsset(resName);
        }
    }

    public void DoAssetLoadCallBack(AssetRef assetRef) => _callBack?.Invoke(AssetBundleName, assetRef.AssetName, assetRef.Asset);

    public virtual void DoLoadAsset(string resName)
    {
    }

    public virtual void DoReleaseAsset(string resName)
    {
    }

    public virtual void OnAssetLoad(string resName, BundleAsset? asset)
    {
        // The last hold was released while the asset was being read.
        if (!mAssetRefDic.TryGetValue(resName, out var assetRef))
        {
            Log.Info("asset:{0} in bundle {1} don't need callback", resName, AssetBundleName);
            return;
        }

        assetRef.SetAsset(asset);
        if (asset is not null)
        {
            DoAssetLoadCallBack(assetRef);
            return;
        }

        Log.Error("not find res:{0} in assetBundle:{1}", resName, AssetBundleName);
        _failCallBack?.Invoke(AssetBundleName, resName, $"bundle {AssetBundleName} has no asset {resName}");
    }

    public virtual void OnBundleLoaded(AssetBundle bundle)
    {
        Bundle = bundle;
        IsBundleLoaded = true;
        _bundleRequest?.SetAssetBundle(bundle);
        // Iterates over a copy of the names, since a load that finishes at once runs callbacks
        // that may add entries.
        foreach (var name in mAssetRefDic.Keys.ToArray())
        {
            DoLoadAsset(name);
        }
    }

    /// <summary>The bundle will not come: the bundle request and every asset waited for fail now.</summary>
    public virtual void OnBundleFailed(string error)
    {
        // Set before the callbacks run, so an asset asked for inside one fails at once instead of
        // waiting.
        IsBundleFailed = true;
        BundleError = error;
        _bundleRequest?.SetFailed(error);
        foreach (var name in mAssetRefDic.Keys.ToArray())
        {
            _failCallBack?.Invoke(AssetBundleName, name, error);
        }
    }

    public virtual void Recycle()
    {
        AssetBundleName = string.Empty;
        Bundle = null;
        IsBundleLoaded = false;
        IsBundleFailed = false;
        BundleError = string.Empty;
        IsUnloadBundleImme = false;
        foreach (var assetRef in mAssetRefDic.Values)
        {
            ObjectPool<AssetRef>.Instance.Despawn(assetRef);
        }

        mAssetRefDic.Clear();
        _bundleRequest = null;
        _callBack = null;
        _failCallBack = null;
    }

    public virtual bool CanBeRecycled() => IsUnused;

    /// <summary>
    /// A name without an entry counts as 0.
    /// </summary>
    internal int AssetRefCount(string resName) => mAssetRefDic.TryGetValue(resName, out var assetRef) ? assetRef.RefCount : 0;
}
