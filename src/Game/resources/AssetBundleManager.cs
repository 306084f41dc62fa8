using Client.Core.Utils;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Loop;

namespace Client.Resources;

/// <summary>
/// The one owner of every bundle the client loads: one reference per bundle name with a hold count, a bundle's
/// dependencies held and loaded with it, loads started from three priority queues with at most five in flight,
/// and bundles nobody holds unloaded only after an idle time, or earlier when too many wait. Main thread only.
/// </summary>
public sealed partial class AssetBundleManager : Behaviour
{
    public const string ManifestBundleName = BundleNames.ManifestBundleName;
    public const string ManifestName = BundleNames.ManifestAssetName;
    public const string AbFileExtension = BundleNames.Extension;

    private static bool _canUnloadAssetBundle = true;

    private readonly float _bundleFreeTime = 60f;
    private readonly float _freeBundleCheckInterval = 10f;
    private readonly int _cacheUnloadBundleCount = 50;
    private readonly int _cacheUnloadBundleCountEvent = 120;
    private readonly int _allowedRequestCnt = 5;
    private readonly Dictionary<string, AssetBundleRef> _assetBundleRefsDic = new(StringComparer.Ordinal);
    private readonly Queue<AssetBundleRef>[] _assetRequestsArray = [new(), new(), new()];
    private readonly HashSet<AssetBundleRef> _feedbackList = [];
    private readonly HashSet<AssetBundleRef> _unloadList = [];
    private readonly List<AssetBundleRef> _loadingList = [];
    private readonly List<AssetBundleRef> _abRefTempList = [];
    private readonly HashSet<AssetBundleRef> _closureScratch = [];
    private readonly List<(string Name, string Error)> _unknownRequests = [];
    private double _lastCheckTime;
    private ManifestReader? _manifestReader;

    // The host whose low-memory notice this manager heard, so that it stops hearing it when destroyed.
    private Host? _host;

    public delegate bool BundlePathDelegate(string abName, out string path);

    public enum AssetBundleLoadState
    {
        UnLoad = 0,
        WaitLoad = 1,
        Loading = 2,
        Loaded = 3,
        Broken = 4,
        WaitUnload = 5,
    }

    public static event Action<string>? AssetBundleUnloadEvent;

    public static event Action? AssetBundleWillUnloadEvent;

    public static AssetBundleManager? Instance { get; private set; }

    /// <summary>The script bundle "sc" and the settings bundle "settings" are enciphered.</summary>
    public static bool IsTextEncrypted { get; set; } = true;

    /// <summary>Reading loose project files instead of bundles; this client always reads bundles.</summary>
    public static bool IsSimulateEditorMode => false;

    public static BundlePathDelegate TryGetAssetBundlePath { get; set; } = ResourcePath.TryGetResPath;

    /// <summary>Called with the bundle name and the bundle once a bundle and its dependencies are loaded.</summary>
    public static Action<string, AssetBundle>? BundleLoadCallBack { get; set; }

    /// <summary>
    /// Called with the bundle name and the reason once a requested bundle or one of its dependencies has failed
    /// to load, so that nobody waits for a bundle that will not come.
    /// </summary>
    public static Action<string, string>? BundleLoadFailCallBack { get; set; }

    /// <summary>Optional hook for bundles that a resolver claims but has no file for (name, completion, state).</summary>
    public static Action<string, Action<object>, object>? AssetBundleDownloadAction { get; set; }

    public static bool CanUnloadAssetBundle
    {
        get => _canUnloadAssetBundle;
        set
        {
            var was = _canUnloadAssetBundle;
            _canUnloadAssetBundle = value;
            if (!was && value)
            {
                Instance?.CheckUnloadList();
            }
        }
    }

    /// <summary>True once the manifest has been read; nothing loads or unloads before.</summary>
    public bool IsInitialized { get; set; }

    /// <summary>Reading the manifest failed; the manager will never be initialized. The error is in the log.</summary>
    public bool IsInitFailed { get; private set; }

    /// <summary>How bundle files are read; tests hand in their own.</summary>
    public BundleIO Io { get; set; } = BundleIO.Files;

    public static string AppendExtensionToAbName(string abName) =>
        abName.FastEndsWith(AbFileExtension) ? abName : abName + AbFileExtension;

    public static string GetAbNameWithoutExtension(string abName) =>
        abName.FastEndsWith(AbFileExtension) ? abName[..^AbFileExtension.Length] : abName;

    /// <summary>
    /// Registers a bundle the manifest does not list, replacing a reference of that name: read whole and
    /// deciphered when <paramref name="isEncrypted"/>, else a plain file. Allowed before the manifest is read.
    /// </summary>
    public void AddUnmanagedAbRef(string abName, bool isEncrypted, params string[] deps)
    {
        if (!BundleNames.IsValid(abName, out var reason))
        {
            Log.Error("refused bundle name \"{0}\": {1}", abName, reason);
            return;
        }

        _assetBundleRefsDic[abName] = isEncrypted
            ? new AssetBundleWebRef(this, abName, deps, isEncrypted: true)
            : new AssetBundleFileRef(this, abName, deps);
    }

    public bool IsAssetBundleExisted(string abName) => _assetBundleRefsDic.ContainsKey(abName);

    /// <summary>
    /// Takes one hold on the bundle and its dependencies, queues the load when needed and asks for the completion
    /// callback (or the failure callback). An unknown name is an error, answered by the failure callback.
    /// </summary>
    public void LoadAssetBundle(string abName, AssetBundleLoadQueue loadQueue)
    {
        if (!_assetBundleRefsDic.TryGetValue(abName, out var abRef))
        {
            Log.Error("not find assetbundle:{0} in mainifest", abName);
            _unknownRequests.Add((abName, $"the bundle manifest does not list {abName}"));
            return;
        }

        if (loadQueue is not (AssetBundleLoadQueue.Quick or AssetBundleLoadQueue.Normal or AssetBundleLoadQueue.Slow))
        {
            Log.Error("AssetBundle:{0} was requested on the queue {1}; loading it on Normal", abName, loadQueue);
            loadQueue = AssetBundleLoadQueue.Normal;
        }

        TakeHold(abRef, loadQueue);
        _feedbackList.Add(abRef);
    }

    /// <summary>Gives back one hold; with <paramref name="immeUnload"/> a last hold unloads the bundle now when allowed.</summary>
    public void ReleaseAssetBundle(string abName, bool immeUnload)
    {
        if (!_assetBundleRefsDic.TryGetValue(abName, out var abRef))
        {
            return;
        }

        GiveBackHold(abRef);
        if (immeUnload && CanUnloadAssetBundle && _unloadList.Contains(abRef))
        {
            DoReleaseAssetBundle(abRef);
        }
    }

    /// <summary>Unloads every bundle that waits for unloading, now; also what a scene load does.</summary>
    public void ReleaseAllUnusedBundles()
    {
        if (_unloadList.Count == 0)
        {
            return;
        }

        if (!CanUnloadAssetBundle)
        {
            _lastCheckTime = 0;
            AssetBundleWillUnloadEvent?.Invoke();
            return;
        }

        _abRefTempList.Clear();
        _abRefTempList.AddRange(_unloadList);
        UnloadAllStillWaiting(_abRefTempList);
    }

    /// <summary>What the platform's low-memory notice does: every unused bundle goes at once, then every asset nothing holds.</summary>
    public void OnLowMemory()
    {
        ReleaseAllUnusedBundles();
        Host.Current?.UnloadUnusedAssets();
    }

    /// <summary>A loaded bundle by name, or null; for reading assets that a loaded template names.</summary>
    internal AssetBundle? FindLoadedBundle(string abName) =>
        _assetBundleRefsDic.TryGetValue(abName, out var abRef) && abRef.LoadState is AssetBundleLoadState.Loaded or AssetBundleLoadState.WaitUnload
            ? abRef.Bundle
            : null;

    internal AssetBundleRef? FindRef(string abName) => _assetBundleRefsDic.GetValueOrDefault(abName);

    internal int LoadingCount => _loadingList.Count;

    internal int UnloadListCount => _unloadList.Count;

    protected override void Awake()
    {
        Instance = this;
        TryGetAssetBundlePath = ResourcePath.TryGetResPath;
        _host = Host.Current;
        if (_host is not null)
        {
            _host.LowMemory += OnLowMemory;
            _host.SceneLoaded += ReleaseAllUnusedBundles;
        }
    }

    protected override void Start() => _manifestReader = ManifestReader.Begin(this);

    protected override void Update()
    {
        DeliverUnknownRequests();
        if (!IsInitialized)
        {
            _manifestReader?.Step();
            return;
        }

        CheckLoadingList();
        DeliverFinishedLoads();
        StartLoads();
        CheckUnloadList();
    }

    protected override void OnDestroy()
    {
        if (_host is not null)
        {
            _host.LowMemory -= OnLowMemory;
            _host.SceneLoaded -= ReleaseAllUnusedBundles;
            _host = null;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    private double Now => World.Time.Elapsed;

    private void TakeHold(AssetBundleRef abRef, AssetBundleLoadQueue queue)
    {
        abRef.IncreaseRef();
        switch (abRef.LoadState)
        {
            case AssetBundleLoadState.WaitLoad:
            case AssetBundleLoadState.Loading:
            case AssetBundleLoadState.Loaded:
            case AssetBundleLoadState.Broken:
                foreach (var dependency in abRef.AllDependenciesRef)
                {
                    TakeHold(dependency, queue);
                }

                break;
            case AssetBundleLoadState.WaitUnload:
                // Its dependencies were kept for it; they are not counted again.
                if (_unloadList.Remove(abRef))
                {
                    abRef.LoadState = abRef.Bundle is not null ? AssetBundleLoadState.Loaded : AssetBundleLoadState.Broken;
                }
                else
                {
                    abRef.LoadState = AssetBundleLoadState.Loading;
                }

                break;
            case AssetBundleLoadState.UnLoad:
                foreach (var dependency in abRef.AllDependenciesRef)
                {
                    TakeHold(dependency, queue);
                }

                abRef.LoadState = AssetBundleLoadState.WaitLoad;
                _assetRequestsArray[(int)queue - 1].Enqueue(abRef);
                break;
        }
    }

    private void GiveBackHold(AssetBundleRef abRef)
    {
        abRef.DecreaseRef(Now);
        if (abRef.mRefCnt > 0)
        {
            foreach (var dependency in abRef.AllDependenciesRef)
            {
                GiveBackHold(dependency);
            }

            return;
        }

        switch (abRef.LoadState)
        {
            case AssetBundleLoadState.UnLoad:
                Log.Error("AssetBundle:{0} is unloaded,why unload again.", abRef.AssetBundleName);
                break;
            case AssetBundleLoadState.WaitLoad:
                abRef.LoadState = AssetBundleLoadState.UnLoad;
                _feedbackList.Remove(abRef);
                foreach (var dependency in abRef.AllDependenciesRef)
                {
                    GiveBackHold(dependency);
                }

                break;
            case AssetBundleLoadState.Loading:
                abRef.LoadState = AssetBundleLoadState.WaitUnload;
                _feedbackList.Remove(abRef);
                break;
            case AssetBundleLoadState.Loaded:
            case AssetBundleLoadState.Broken:
                abRef.LoadState = AssetBundleLoadState.WaitUnload;
                _feedbackList.Remove(abRef);
                _unloadList.Add(abRef);
                break;
            case AssetBundleLoadState.WaitUnload:
                Log.Error("AssetBundle:{0} had in unloadList", abRef.AssetBundleName);
                break;
        }
    }

    private void StartLoads()
    {
        var free = _allowedRequestCnt - _loadingList.Count;
        for (var i = 0; i < free; i++)
        {
            var next = NextWaitingLoad();
            if (next is null)
            {
                return;
            }

            StartLoad(next);
        }
    }

    private AssetBundleRef? NextWaitingLoad()
    {
        foreach (var queue in _assetRequestsArray)
        {
            // Entries released or started meanwhile are dropped here rather than searched for on release.
            while (queue.TryDequeue(out var abRef))
            {
                if (abRef.LoadState == AssetBundleLoadState.WaitLoad)
                {
                    return abRef;
                }
            }
        }

        return null;
    }

    private void StartLoad(AssetBundleRef abRef)
    {
        if (TryGetAssetBundlePath(abRef.AssetBundleName, out var path))
        {
            _loadingList.Add(abRef);
            abRef.LoadState = AssetBundleLoadState.Loading;
            abRef.StartLoadBundle(path);
            return;
        }

        if (AssetBundleDownloadAction is { } download)
        {
            download(abRef.AssetBundleName, AssetBundleDownLoadCallBack, abRef);
            return;
        }

        // Nothing would ever bring the file, so its requesters are told now instead of waiting for ever.
        abRef.LoadState = AssetBundleLoadState.Broken;
        abRef.MarkUnavailable();
    }

    private void AssetBundleDownLoadCallBack(object state)
    {
        if (state is AssetBundleRef { LoadState: AssetBundleLoadState.WaitLoad } abRef)
        {
            StartLoad(abRef);
        }
    }

    private void CheckLoadingList()
    {
        for (var i = 0; i < _loadingList.Count; i++)
        {
            var abRef = _loadingList[i];
            if (!abRef.IsDone)
            {
                continue;
            }

            _loadingList.RemoveAt(i--);
            switch (abRef.LoadState)
            {
                case AssetBundleLoadState.Loading:
                    abRef.LoadState = abRef.Bundle is not null ? AssetBundleLoadState.Loaded : AssetBundleLoadState.Broken;
                    break;
                case AssetBundleLoadState.WaitUnload:
                    _unloadList.Add(abRef);
                    break;
                default:
                    Log.Error("AssetBundle:{0} has a error state:{1}", abRef.AssetBundleName, abRef.LoadState);
                    break;
            }
        }
    }

    private void DeliverFinishedLoads()
    {
        if (_feedbackList.Count == 0)
        {
            return;
        }

        _abRefTempList.Clear();
        foreach (var abRef in _feedbackList)
        {
            if (abRef.LoadState is AssetBundleLoadState.Loaded or AssetBundleLoadState.Broken)
            {
                _abRefTempList.Add(abRef);
            }
        }

        foreach (var abRef in _abRefTempList)
        {
            var broken = FindBrokenInClosure(abRef, out var allLoaded);
            if (broken is not null)
            {
                _feedbackList.Remove(abRef);
                var reason = broken == abRef
                    ? abRef.LoadError
                    : $"its dependency {broken.AssetBundleName} failed to load: {broken.LoadError}";
                Log.Error("AssetBundle:{0} failed to load, its requests end failed: {1}", abRef.AssetBundleName, reason);
                BundleLoadFailCallBack?.Invoke(abRef.AssetBundleName, reason);
            }
            else if (allLoaded)
            {
                _feedbackList.Remove(abRef);
                BundleLoadCallBack?.Invoke(abRef.AssetBundleName, abRef.Bundle!);
            }
        }

        _abRefTempList.Clear();
    }

    /// <summary>The first broken bundle of the closure, if any; otherwise whether the whole closure is loaded.</summary>
    private AssetBundleRef? FindBrokenInClosure(AssetBundleRef root, out bool allLoaded)
    {
        _closureScratch.Clear();
        allLoaded = true;
        var broken = Visit(root, ref allLoaded);
        _closureScratch.Clear();
        return broken;

        AssetBundleRef? Visit(AssetBundleRef abRef, ref bool loaded)
        {
            if (!_closureScratch.Add(abRef))
            {
                return null;
            }

            if (abRef.LoadState == AssetBundleLoadState.Broken)
            {
                return abRef;
            }

            if (abRef.LoadState != AssetBundleLoadState.Loaded)
            {
                loaded = false;
            }

            foreach (var dependency in abRef.AllDependenciesRef)
            {
                var found = Visit(dependency, ref loaded);
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        }
    }

    private void DeliverUnknownRequests()
    {
        if (_unknownRequests.Count == 0)
        {
            return;
        }

        var pending = _unknownRequests.ToArray();
        _unknownRequests.Clear();
        foreach (var (name, error) in pending)
        {
            BundleLoadFailCallBack?.Invoke(name, error);
        }
    }

    private void CheckUnloadList()
    {
        var n = _unloadList.Count;
        if (n == 0)
        {
            return;
        }

        var now = Now;
        if (now - _lastCheckTime >= _freeBundleCheckInterval)
        {
            if (!CanUnloadAssetBundle)
            {
                AssetBundleWillUnloadEvent?.Invoke();
                return;
            }

            _lastCheckTime = now;
            _abRefTempList.Clear();
            foreach (var abRef in _unloadList)
            {
                if (now - abRef.FreeTime >= _bundleFreeTime)
                {
                    _abRefTempList.Add(abRef);
                }
            }

            UnloadAllStillWaiting(_abRefTempList);
            return;
        }

        if (n <= _cacheUnloadBundleCount)
        {
            return;
        }

        if (!CanUnloadAssetBundle)
        {
            if (n >= _cacheUnloadBundleCountEvent)
            {
                AssetBundleWillUnloadEvent?.Invoke();
            }

            return;
        }

        while (n > _cacheUnloadBundleCount && _unloadList.Count > 0)
        {
            AssetBundleRef? oldest = null;
            foreach (var abRef in _unloadList)
            {
                if (oldest is null || abRef.FreeTime < oldest.FreeTime)
                {
                    oldest = abRef;
                }
            }

            DoReleaseAssetBundle(oldest!);
            n--;
        }
    }

    private void UnloadAllStillWaiting(List<AssetBundleRef> candidates)
    {
        foreach (var abRef in candidates)
        {
            // A dependency of an earlier entry may have gone with it already.
            if (_unloadList.Contains(abRef))
            {
                DoReleaseAssetBundle(abRef);
            }
        }

        candidates.Clear();
    }

    private void DoReleaseAssetBundle(AssetBundleRef abRef)
    {
        if (!_unloadList.Remove(abRef))
        {
            Log.Error("AssetBundle:{0} not in unload list, can't be released", abRef.AssetBundleName);
            return;
        }

        if (abRef.LoadState != AssetBundleLoadState.WaitUnload)
        {
            Log.Error("AssetBundle:{0} release failed,error state:{1}", abRef.AssetBundleName, abRef.LoadState);
            return;
        }

        abRef.ReleaseBundle();
        foreach (var dependency in abRef.AllDependenciesRef)
        {
            GiveBackHold(dependency);
            if (_unloadList.Contains(dependency))
            {
                DoReleaseAssetBundle(dependency);
            }
        }

        AssetBundleUnloadEvent?.Invoke(abRef.AssetBundleName);
    }
}
