using Client.Core.Pool;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Resources;

/// <summary>
/// The front door for loading: one named asset (<see cref="LoadAsset"/>) or a whole bundle for one owner
/// (<see cref="RequestAssetBundle"/>), answered in a later frame through the request's callback. One loader per
/// bundle counts the assets in use and holds the bundle; an unused loader is recycled on the next frame and gives
/// its hold back, so that the bundle manager's idle policy decides when the bundle goes. Main thread only.
/// </summary>
public sealed class AssetManager : Behaviour
{
    private readonly Dictionary<string, StandardBundleAssetLoader> _loaderDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleRequest> _bundleRequestDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StandardBundleAssetLoader> _waitReleaseLoaderDic = new(StringComparer.Ordinal);
    private readonly List<StandardBundleAssetLoader> _releaseLoaderList = [];
    private readonly AssetLoadTool _assetLoadTool = new();

    public static AssetManager? Instance { get; private set; }

    /// <summary>Asks for one asset; the callback runs in a later frame with the request. Null when a name is empty.</summary>
    public AssetRequest? LoadAsset(string abName, string resName, Action<AssetRequest>? callback, AssetBundleLoadQueue loadQueue)
    {
        var request = _assetLoadTool.CreateAssetRequest(abName, resName, callback);
        if (request is null)
        {
            return null;
        }

        if (_loaderDic.TryGetValue(abName, out var loader))
        {
            _waitReleaseLoaderDic.Remove(abName);
        }
        else
        {
            loader = CreateLoader(abName, loadQueue);
        }

        loader.LoadAsset(resName);
        return request;
    }

    /// <summary>Loads an asset only to warm its bundle, which then stays for the bundle manager's idle time.</summary>
    public void PreLoadAsset(string abName, string resName)
    {
        if (_loaderDic.ContainsKey(abName))
        {
            return;
        }

        LoadAsset(abName, resName, request => request.Release(), AssetBundleLoadQueue.Slow);
    }

    /// <summary>
    /// The bundle's one request for <paramref name="owner"/>: the same request when the owner asks again (the new
    /// callback replaces the old), an unbound request that never completes when another owner holds it.
    /// </summary>
    public BundleRequest RequestAssetBundle(string abName, object owner, Action<BundleRequest>? callback, AssetBundleLoadQueue loadQueue)
    {
        if (!_loaderDic.TryGetValue(abName, out var loader))
        {
            loader = CreateLoader(abName, loadQueue);
        }

        var request = loader.RequestAssetBundle(owner);
        if (request is null)
        {
            if (loader.IsUnused)
            {
                _waitReleaseLoaderDic[abName] = loader;
            }

            return ObjectPool<BundleRequest>.Instance.Spawn();
        }

        _waitReleaseLoaderDic.Remove(abName);
        request.SetCallBack(callback);
        _bundleRequestDic[abName] = request;
        return request;
    }

    public void ReleaseAsset(AssetRequest? request)
    {
        if (request is null || request.AssetBundleName.Length == 0)
        {
            return;
        }

        if (_loaderDic.TryGetValue(request.AssetBundleName, out var loader))
        {
            loader.ReleaseAsset(request.AssetName);
            if (loader.IsUnused)
            {
                _waitReleaseLoaderDic[request.AssetBundleName] = loader;
            }
        }

        _assetLoadTool.RecycleAssetRequest(request);
    }

    public void ReleaseAssetBundleRequest(BundleRequest request)
    {
        var abName = request.AssetBundleName;
        if (!_loaderDic.TryGetValue(abName, out var loader) || !loader.ReleaseBundleRequset(request))
        {
            return;
        }

        if (_bundleRequestDic.TryGetValue(abName, out var pending) && ReferenceEquals(pending, request))
        {
            _bundleRequestDic.Remove(abName);
        }

        if (loader.IsUnused)
        {
            _waitReleaseLoaderDic[abName] = loader;
        }
    }

    /// <summary>The bundle of a loader that waits to be recycled is unloaded as soon as its hold is given back.</summary>
    public void MarkAssetBundleUnloadImme(string abName)
    {
        if (_waitReleaseLoaderDic.TryGetValue(abName, out var loader))
        {
            loader.IsUnloadBundleImme = true;
        }
    }

    internal AssetLoadTool Tool => _assetLoadTool;

    internal BundleAssetLoader? FindLoader(string abName) => _loaderDic.GetValueOrDefault(abName);

    protected override void Awake()
    {
        Instance = this;
        AssetBundleManager.BundleLoadCallBack = OnAssetBundleLoaded;
        AssetBundleManager.BundleLoadFailCallBack = OnAssetBundleLoadFailed;
    }

    protected override void Update()
    {
        foreach (var loader in _loaderDic.Values)
        {
            loader.PollLoads();
        }

        DeliverOneBundleRequest();
        RecycleUnusedLoaders();
        _assetLoadTool.Update();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private StandardBundleAssetLoader CreateLoader(string abName, AssetBundleLoadQueue loadQueue)
    {
        var bundles = AssetBundleManager.Instance ?? throw new InvalidOperationException(
            "The asset manager needs the bundle manager; both sit on the \"ResourceLoad\" object.");
        var loader = ObjectPool<StandardBundleAssetLoader>.Instance.Spawn();
        _loaderDic.Add(abName, loader);
        loader.Init(abName, _assetLoadTool.OnAssetLoaded, _assetLoadTool.OnAssetFailed);
        bundles.LoadAssetBundle(AssetBundleManager.AppendExtensionToAbName(abName), loadQueue);
        return loader;
    }

    private void OnAssetBundleLoaded(string name, AssetBundle bundle)
    {
        var abName = AssetBundleManager.GetAbNameWithoutExtension(name);
        if (_loaderDic.TryGetValue(abName, out var loader))
        {
            loader.OnBundleLoaded(bundle);
        }
        else
        {
            Log.Error("AssetManager not cache asset bundle : {0}", abName);
        }
    }

    private void OnAssetBundleLoadFailed(string name, string error)
    {
        var abName = AssetBundleManager.GetAbNameWithoutExtension(name);
        if (_loaderDic.TryGetValue(abName, out var loader))
        {
            loader.OnBundleFailed($"bundle {abName}: {error}");
        }
        else
        {
            Log.Error("AssetManager not cache asset bundle : {0}", abName);
        }
    }

    private void DeliverOneBundleRequest()
    {
        foreach (var (abName, request) in _bundleRequestDic)
        {
            if (request.IsDone || request.IsFailed)
            {
                _bundleRequestDic.Remove(abName);
                request.DoBundleRequestCallBack();
                return;
            }
        }
    }

    private void RecycleUnusedLoaders()
    {
        if (_waitReleaseLoaderDic.Count == 0)
        {
            return;
        }

        _releaseLoaderList.Clear();
        foreach (var loader in _waitReleaseLoaderDic.Values)
        {
            if (loader.CanBeRecycled())
            {
                _releaseLoaderList.Add(loader);
            }
        }

        foreach (var loader in _releaseLoaderList)
        {
            RecycleLoader(loader);
        }

        _releaseLoaderList.Clear();
    }

    private void RecycleLoader(StandardBundleAssetLoader loader)
    {
        var immediately = loader.IsUnloadBundleImme;
        var abName = loader.AssetBundleName;
        _loaderDic.Remove(abName);
        _waitReleaseLoaderDic.Remove(abName);
        ObjectPool<StandardBundleAssetLoader>.Instance.Despawn(loader);
        AssetBundleManager.Instance?.ReleaseAssetBundle(AssetBundleManager.AppendExtensionToAbName(abName), immediately);
    }
}
