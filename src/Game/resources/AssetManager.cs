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
    private readonly Dictionary<string, StandardBundleAssetLoader> mLoaderDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleRequest> mBundleRequestDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StandardBundleAssetLoader> mWaitReleaseLoaderDic = new(StringComparer.Ordinal);
    private readonly List<StandardBundleAssetLoader> mReleaseLoaderList = [];
    private readonly AssetLoadTool mAssetLoadTool = new();

    public static AssetManager? Instance { get; private set; }

    /// <summary>Asks for one asset; the callback runs in a later frame with the request. Null when a name is empty.</summary>
    public AssetRequest? LoadAsset(string abName, string resName, Action<AssetRequest>? callback, AssetBundleLoadQueue loadQueue)
    {
        var request = mAssetLoadTool.CreateAssetRequest(abName, resName, callback);
        if (request is null)
        {
            return null;
        }

        if (mLoaderDic.TryGetValue(abName, out var loader))
        {
            mWaitReleaseLoaderDic.Remove(abName);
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
        if (mLoaderDic.ContainsKey(abName))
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
        if (!mLoaderDic.TryGetValue(abName, out var loader))
        {
            loader = CreateLoader(abName, loadQueue);
        }

        var request = loader.RequestAssetBundle(owner);
        if (request is null)
        {
            if (loader.IsUnused)
            {
                mWaitReleaseLoaderDic[abName] = loader;
            }

            return ObjectPool<BundleRequest>.Instance.Spawn();
        }

        mWaitReleaseLoaderDic.Remove(abName);
        request.SetCallBack(callback);
        mBundleRequestDic[abName] = request;
        return request;
    }

    public void ReleaseAsset(AssetRequest? request)
    {
        if (request is null || request.AssetBundleName.Length == 0)
        {
            return;
        }

        if (mLoaderDic.TryGetValue(request.AssetBundleName, out var loader))
        {
            loader.ReleaseAsset(request.AssetName);
            if (loader.IsUnused)
            {
                mWaitReleaseLoaderDic[request.AssetBundleName] = loader;
            }
        }

        mAssetLoadTool.RecycleAssetRequest(request);
    }

    public void ReleaseAssetBundleRequest(BundleRequest request)
    {
        var abName = request.AssetBundleName;
        if (!mLoaderDic.TryGetValue(abName, out var loader) || !loader.ReleaseBundleRequset(request))
        {
            return;
        }

        if (mBundleRequestDic.TryGetValue(abName, out var pending) && ReferenceEquals(pending, request))
        {
            mBundleRequestDic.Remove(abName);
        }

        if (loader.IsUnused)
        {
            mWaitReleaseLoaderDic[abName] = loader;
        }
    }

    /// <summary>The bundle of a loader that waits to be recycled is unloaded as soon as its hold is given back.</summary>
    public void MarkAssetBundleUnloadImme(string abName)
    {
        if (mWaitReleaseLoaderDic.TryGetValue(abName, out var loader))
        {
            loader.IsUnloadBundleImme = true;
        }
    }

    internal AssetLoadTool Tool => mAssetLoadTool;

    internal BundleAssetLoader? FindLoader(string abName) => mLoaderDic.GetValueOrDefault(abName);

    protected override void Awake()
    {
        Instance = this;
        AssetBundleManager.BundleLoadCallBack = OnAssetBundleLoaded;
        AssetBundleManager.BundleLoadFailCallBack = OnAssetBundleLoadFailed;
    }

    protected override void Update()
    {
        foreach (var loader in mLoaderDic.Values)
        {
            loader.PollLoads();
        }

        DeliverOneBundleRequest();
        RecycleUnusedLoaders();
        mAssetLoadTool.Update();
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
        mLoaderDic.Add(abName, loader);
        loader.Init(abName, mAssetLoadTool.OnAssetLoaded, mAssetLoadTool.OnAssetFailed);
        bundles.LoadAssetBundle(AssetBundleManager.AppendExtensionToAbName(abName), loadQueue);
        return loader;
    }

    private void OnAssetBundleLoaded(string name, AssetBundle bundle)
    {
        var abName = AssetBundleManager.GetAbNameWithoutExtension(name);
        if (mLoaderDic.TryGetValue(abName, out var loader))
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
        if (mLoaderDic.TryGetValue(abName, out var loader))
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
        foreach (var (abName, request) in mBundleRequestDic)
        {
            if (request.IsDone || request.IsFailed)
            {
                mBundleRequestDic.Remove(abName);
                request.DoBundleRequestCallBack();
                return;
            }
        }
    }

    private void RecycleUnusedLoaders()
    {
        if (mWaitReleaseLoaderDic.Count == 0)
        {
            return;
        }

        mReleaseLoaderList.Clear();
        foreach (var loader in mWaitReleaseLoaderDic.Values)
        {
            if (loader.CanBeRecycled())
            {
                mReleaseLoaderList.Add(loader);
            }
        }

        foreach (var loader in mReleaseLoaderList)
        {
            RecycleLoader(loader);
        }

        mReleaseLoaderList.Clear();
    }

    private void RecycleLoader(StandardBundleAssetLoader loader)
    {
        var immediately = loader.IsUnloadBundleImme;
        var abName = loader.AssetBundleName;
        mLoaderDic.Remove(abName);
        mWaitReleaseLoaderDic.Remove(abName);
        ObjectPool<StandardBundleAssetLoader>.Instance.Despawn(loader);
        AssetBundleManager.Instance?.ReleaseAssetBundle(AssetBundleManager.AppendExtensionToAbName(abName), immediately);
    }
}
