using System.Diagnostics;
using System.Numerics;
using Client.Core.Pool;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;

namespace Client.Resources;

/// <summary>
/// Hands out scene instances of templates in bundles and takes them back for reuse. Each (bundle, asset) pair
/// loads its template once and keeps it while the pair is in use; callbacks are delivered late in the frame within
/// a time budget; pairs nobody uses are dropped after an idle time, their bundle unloaded at once. Main thread only.
/// </summary>
public sealed class GameObjectPool : Behaviour
{
    /// <summary>Seconds a pair may stay unused before a check drops it.</summary>
    public static float CullDelay = 60f;

    /// <summary>Seconds between idle checks.</summary>
    public static float CheckInterval = 30f;

    /// <summary>Unused pairs at which every unused pair is dropped at once.</summary>
    public static int IdledPoolLimitCount = 100;

    /// <summary>Most unused pairs dropped in one check.</summary>
    public static int ReleasePoolPerFrame = 5;

    /// <summary>Milliseconds one callback pass may take before it spreads the rest over later frames.</summary>
    public static int AllowedCostTimeInOneFrame = 20;

    private readonly Queue<List<GameObjectRequest>> _freeRequestList = new();
    private readonly Dictionary<int, List<GameObjectRequest>> _idlePool = [];
    private readonly Dictionary<int, List<GameObjectRequest>> _objWaitLoaderDic = [];
    private readonly Dictionary<int, AssetRequest> _assetCachedDic = [];
    private readonly Dictionary<int, Template> _templates = [];
    private readonly AssetKeyTable _keys = new();
    private readonly HashSet<int> _callBackTable = [];
    private readonly Dictionary<int, GameObjectRef> _objRefDic = [];
    private readonly List<int> _assetReleaseList = [];
    private readonly List<int> _callBackTempList = [];
    private readonly HashSet<int> _waitReleasePool = [];
    private readonly Stopwatch _timeMonitor = new();
    private double _lastCheckTime;

    // The host whose low-memory notice this manager heard, so that it stops hearing it when destroyed.
    private Host? _lowMemoryHost;
    private double _nextCheckTime;
    private double _lastIdleTime;

    public static GameObjectPool? Instance { get; private set; }

    /// <summary>Set when the component is destroyed; releases are ignored from then on.</summary>
    public bool Destroyed { get; private set; }

    /// <summary>
    /// The component types of the game's templates: the engine's, and those each part of the client adds at start-up.
    /// Every pool's default loader reads through it.
    /// </summary>
    public static ComponentRegistry TemplateTypes { get; } = ComponentRegistry.WithEngineTypes();

    /// <summary>Turns template assets into templates; its registry must know every component type they name.</summary>
    public TemplateLoader Templates { get; set; } = new(TemplateTypes, new LoadedBundleSource());

    /// <summary>An instance of the template; the callback runs in a later frame with <see cref="GameObjectRequest.RequestObj"/> set.</summary>
    public GameObjectRequest Request(string abName, string resName, Action<GameObjectRequest>? callback, AssetBundleLoadQueue loadQueue)
    {
        var key = MakeKey(abName, resName);
        var request = TakeIdleOrNew(key);
        request.Init(key, abName, resName, callback);
        if (!_objWaitLoaderDic.TryGetValue(key, out var waiting))
        {
            waiting = SpawnList();
            _objWaitLoaderDic.Add(key, waiting);
        }

        waiting.Add(request);
        AddHold(key);
        if (!_assetCachedDic.TryGetValue(key, out var template))
        {
            var assets = AssetManager.Instance ?? throw new InvalidOperationException(
                "The instance pool needs the asset manager; both sit on the \"ResourceLoad\" object.");
            var assetRequest = assets.LoadAsset(abName, resName, OnAssetLoaded, loadQueue);
            if (assetRequest is null)
            {
                request.SetFailed($"abName:{abName},resName:{resName} has empty parame");
                _callBackTable.Add(key);
            }
            else
            {
                _assetCachedDic.Add(key, assetRequest);
            }
        }
        else if (template.Asset is not null || template.IsFailed)
        {
            _callBackTable.Add(key);
        }

        return request;
    }

    /// <summary>An instance at once, only when the template is loaded already; no callback.</summary>
    public GameObjectRequest? Request(string abName, string resName)
    {
        var key = MakeKey(abName, resName);
        var template = TemplateOf(key);
        if (template is null)
        {
            Log.Error("please preload or use callback version");
            return null;
        }

        var request = TakeIdleOrNew(key);
        request.Init(key, abName, resName, null);
        if (request.obj is null)
        {
            TryInstantiate(template, request);
        }

        AddHold(key);
        return request;
    }

    /// <summary>Gives a request back; its instance waits under the pool, deactivated when asked.</summary>
    public void Release(GameObjectRequest request, bool deactive)
    {
        if (Destroyed)
        {
            return;
        }

        if (request.IsIdle)
        {
            Log.Error("GameObjectRequest(abName:" + request.AssetBundleName + " resName:" + request.AssetName +
                      ") is idle, why release again." + (request.obj?.Name ?? string.Empty));
            return;
        }

        var key = request.InteralId;
        if (_objWaitLoaderDic.TryGetValue(key, out var waiting) && waiting.Remove(request) && waiting.Count == 0)
        {
            _objWaitLoaderDic.Remove(key);
            DespawnList(waiting);
            _callBackTable.Remove(key);
        }

        PutIdle(request, deactive);
    }

    /// <summary>One idle check: pairs whose last use lies before <paramref name="idleTime"/> lose their idle instances, unused ones are dropped.</summary>
    public void DoReleaseIdlePools(double idleTime)
    {
        var now = World.Time.Elapsed;
        var budget = ReleasePoolPerFrame;
        _assetReleaseList.Clear();
        foreach (var (key, objRef) in _objRefDic)
        {
            if (objRef.LastOperateTime >= idleTime)
            {
                continue;
            }

            if (objRef.RefCount != 0)
            {
                DestroyIdleInstances(key);
                objRef.LastOperateTime = now;
                continue;
            }

            if (--budget < 0)
            {
                break;
            }

            _assetReleaseList.Add(key);
        }

        foreach (var key in _assetReleaseList)
        {
            Drop(key);
        }

        _assetReleaseList.Clear();
        if (budget < 0)
        {
            _nextCheckTime = 0;
            _lastIdleTime = idleTime;
        }
        else
        {
            _lastIdleTime = 0;
        }
    }

    /// <summary>What the platform's low-memory notice does: the next fixed steps drop every unused pair, five at a time.</summary>
    public void OnLowMemory()
    {
        _nextCheckTime = 0;
        _lastIdleTime = double.MaxValue;
    }

    internal int IdleCount(string abName, string resName) =>
        _idlePool.TryGetValue(MakeKey(abName, resName), out var idle) ? idle.Count : 0;

    internal bool IsCached(string abName, string resName) => _objRefDic.ContainsKey(MakeKey(abName, resName));

    internal int CachedCount => _objRefDic.Count;

    protected override void Awake()
    {
        Instance = this;
        _lowMemoryHost = Host.Current;
        if (_lowMemoryHost is not null)
        {
            _lowMemoryHost.LowMemory += OnLowMemory;
        }
    }

    protected override void LateUpdate()
    {
        if (_callBackTable.Count == 0)
        {
            return;
        }

        _timeMonitor.Restart();
        _callBackTempList.Clear();
        _callBackTempList.AddRange(_callBackTable);
        foreach (var key in _callBackTempList)
        {
            if (!Serve(key))
            {
                continue;
            }

            _callBackTable.Remove(key);
            if (OverBudget)
            {
                break;
            }
        }

        _callBackTempList.Clear();
        _timeMonitor.Stop();
    }

    protected override void FixedUpdate()
    {
        var now = World.Time.Elapsed;
        if (now <= _nextCheckTime)
        {
            return;
        }

        _lastCheckTime = now;
        _nextCheckTime = now + CheckInterval;
        var threshold = _lastIdleTime > now ? _lastIdleTime : now - CullDelay;
        _lastIdleTime = threshold;
        DoReleaseIdlePools(threshold);
    }

    protected override void OnDestroy()
    {
        Destroyed = true;
        if (_lowMemoryHost is not null)
        {
            _lowMemoryHost.LowMemory -= OnLowMemory;
            _lowMemoryHost = null;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    private bool OverBudget => _timeMonitor.ElapsedMilliseconds >= AllowedCostTimeInOneFrame;

    /// <summary>Serves a due pair's waiting requests until the budget is spent; true when none is left waiting.</summary>
    private bool Serve(int key)
    {
        if (!_objWaitLoaderDic.TryGetValue(key, out var waiting))
        {
            return true;
        }

        var template = TemplateOf(key);
        var failure = template is null ? FailureOf(key) : null;
        while (waiting.Count > 0)
        {
            var request = waiting[0];
            waiting.RemoveAt(0);
            if (template is null)
            {
                request.SetFailed(failure!);
            }
            else if (request.obj is null && !TryInstantiate(template, request))
            {
                request.SetFailed($"the template {request.AssetName} of bundle {request.AssetBundleName} could not be built");
            }

            request.DoGameObjectCallBack();
            if (waiting.Count > 0 && OverBudget)
            {
                return false;
            }
        }

        if (_objWaitLoaderDic.Remove(key, out var emptied))
        {
            DespawnList(emptied);
        }

        return true;
    }

    private bool TryInstantiate(Template template, GameObjectRequest request)
    {
        try
        {
            request.obj = template.Instantiate(World, Transform);
            return true;
        }
        catch (TemplateException e)
        {
            Log.Error("an instance of {0}:{1} could not be built: {2}", request.AssetBundleName, request.AssetName, e.Message);
            return false;
        }
    }

    private Template? TemplateOf(int key)
    {
        if (_templates.TryGetValue(key, out var template))
        {
            return template;
        }

        if (!_assetCachedDic.TryGetValue(key, out var assetRequest) || assetRequest.Asset is not { Kind: AssetKind.Template } asset)
        {
            return null;
        }

        try
        {
            template = Templates.Parse($"{asset.BundleName}:{asset.Name}", asset.Bytes);
        }
        catch (Exception e) when (e is TemplateException or InvalidOperationException)
        {
            Log.Error("the template {0} of bundle {1} cannot be built: {2}", asset.Name, assetRequest.AssetBundleName, e.Message);
            return null;
        }

        _templates.Add(key, template);
        return template;
    }

    private string FailureOf(int key)
    {
        if (!_assetCachedDic.TryGetValue(key, out var assetRequest))
        {
            return "the template request was refused";
        }

        var error = assetRequest.IsFailed
            ? assetRequest.Error
            : $"asset {assetRequest.AssetName} of bundle {assetRequest.AssetBundleName} is not a scene-object template";
        Log.Error("instances of {0}:{1} cannot be made: {2}", assetRequest.AssetBundleName, assetRequest.AssetName, error);
        return error;
    }

    private void OnAssetLoaded(AssetRequest assetRequest)
    {
        var key = MakeKey(assetRequest.AssetBundleName, assetRequest.AssetName);
        if (!_waitReleasePool.Contains(key))
        {
            _callBackTable.Add(key);
        }
    }

    private GameObjectRequest TakeIdleOrNew(int key)
    {
        if (_idlePool.TryGetValue(key, out var idle) && idle.Count > 0)
        {
            var request = idle[0];
            idle.RemoveAt(0);
            if (idle.Count == 0)
            {
                _idlePool.Remove(key);
                DespawnList(idle);
            }

            return request;
        }

        return ObjectPool<GameObjectRequest>.Instance.Spawn();
    }

    private void PutIdle(GameObjectRequest request, bool deactive)
    {
        var key = request.InteralId;
        if (!_idlePool.TryGetValue(key, out var idle))
        {
            idle = SpawnList();
            _idlePool.Add(key, idle);
        }

        idle.Add(request);
        request.IsIdle = true;
        if (request.obj is { } instance && !instance.IsDestroyed)
        {
            instance.Transform.SetParent(Transform, worldPositionStays: true);
            instance.Transform.LocalRotation = Quaternion.Identity;
            instance.Transform.LocalScale = Vector3.One;
            if (deactive)
            {
                instance.SetActive(false);
            }
        }

        if (!_objRefDic.TryGetValue(key, out var objRef))
        {
            Log.Error("abName:{0},resName:{1} is not cahce,but you still release it", request.AssetBundleName, request.AssetName);
            return;
        }

        var wasBelowTwo = objRef.RefCount < 2;
        objRef.RefCount = Math.Max(0, objRef.RefCount - 1);
        if (wasBelowTwo && _waitReleasePool.Add(key))
        {
            PlanCheck();
        }

        objRef.LastOperateTime = World.Time.Elapsed;
    }

    private void AddHold(int key)
    {
        if (!_objRefDic.TryGetValue(key, out var objRef))
        {
            objRef = new GameObjectRef();
            _objRefDic.Add(key, objRef);
        }

        if (objRef.RefCount++ == 0 && _waitReleasePool.Remove(key))
        {
            PlanCheck();
        }

        objRef.LastOperateTime = World.Time.Elapsed;
    }

    private void PlanCheck()
    {
        if (_waitReleasePool.Count < IdledPoolLimitCount)
        {
            _nextCheckTime = _lastCheckTime + CheckInterval;
            _lastIdleTime = 0;
        }
        else
        {
            _nextCheckTime = 0;
            _lastIdleTime = double.MaxValue;
        }
    }

    private void Drop(int key)
    {
        DestroyIdleInstances(key);
        _waitReleasePool.Remove(key);
        _callBackTable.Remove(key);
        _templates.Remove(key);
        _objRefDic.Remove(key);
        if (_assetCachedDic.Remove(key, out var assetRequest))
        {
            var abName = assetRequest.AssetBundleName;
            assetRequest.Release();
            AssetManager.Instance?.MarkAssetBundleUnloadImme(abName);
        }
    }

    private void DestroyIdleInstances(int key)
    {
        if (!_idlePool.Remove(key, out var idle))
        {
            return;
        }

        foreach (var request in idle)
        {
            ObjectPool<GameObjectRequest>.Instance.Despawn(request);
        }

        DespawnList(idle);
    }

    private int MakeKey(string abName, string resName) => _keys.MakeKey(abName, resName);

    private List<GameObjectRequest> SpawnList() => _freeRequestList.Count > 0 ? _freeRequestList.Dequeue() : [];

    private void DespawnList(List<GameObjectRequest> list)
    {
        list.Clear();
        _freeRequestList.Enqueue(list);
    }

    /// <summary>How many requests of one pair callers hold or wait for, and when the pair was last used.</summary>
    private sealed class GameObjectRef
    {
        public int RefCount;
        public double LastOperateTime;
    }
}
