using System.Collections;
using System.Diagnostics;
using Engine.Core;
using Engine.Diagnostics;

namespace Client.Core.Table;

// Inside the namespace, so that the class wins over its sibling namespace of the same name.
using Client.Core.Messenger;

/// <summary>
/// The client's configuration tables: a registry of table name to handler, each foreground or background. The
/// bundle "settings" is copied into memory in 30 ms slices per frame; foreground tables then go to their handlers on
/// the main thread (a frame break after the first and every 36th), background tables on one background thread.
/// Progress goes out as "Key_LoadingFakeProgress"; the ends as "Key_FrontConfigLoadFinish" and "Key_ConfigLoadFinish".
/// </summary>
public sealed partial class TableMgr : Behaviour
{
    public const string SettingBundleName = "settings";
    public const float CacheSliceMilliseconds = 30f;
    public const int YieldEvery = 36;

    public static int BackgroudLoadAllowCostPerFrame = 30;

    private readonly Dictionary<string, Action<string, byte[]>> _configLoadDic = new(StringComparer.Ordinal);
    private readonly List<string> _foregroundLoadList = new();
    private readonly List<string> _backgroundLoadList = new();

    // Table names are matched with the assets' file names, which the bundle rules keep lower case.
    private readonly Dictionary<string, byte[]> _tableContentDic = new(StringComparer.OrdinalIgnoreCase);
    private int _foregroundProgress;
    private int _backgroundProgress;
    private bool _isLoadAsset;
    private int _isTreadRun;
    private bool _startParseConfig;
    private bool _foregroundParseDone;
    private bool _backgroundDeferred;

    // Cleared only by a new manager: a second run would count every background table again, past the list's length,
    // and the loading would never be seen to end.
    private bool _backgroundStarted;
    private IBundleLoad? _settingRequest;
    private IBundleSource? _bundleSource;
    private Action<string, byte[]>? _scriptTableListener;

    public static TableMgr? Instance { get; private set; }

    internal static Func<long> MillisecondClock { get; set; } = () => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    public bool BroadcastForeground { get; private set; }

    public bool IsFinish { get; private set; }

    /// <summary>Why the settings bundle could not be read; start-up reports it instead of waiting for the tables.</summary>
    public Exception? LoadFailure { get; private set; }

    public bool IsForegroundLoadFinish => _foregroundLoadList.Count == _foregroundProgress;

    public bool IsBackgroundLoadFinish => _backgroundLoadList.Count == Volatile.Read(ref _backgroundProgress);

    public float ForegroundProgress => Ratio(_foregroundProgress, _foregroundLoadList.Count);

    public float BackgroundProgress => Ratio(Volatile.Read(ref _backgroundProgress), _backgroundLoadList.Count);

    internal IReadOnlyList<string> ForegroundTables => _foregroundLoadList;

    internal IReadOnlyList<string> BackgroundTables => _backgroundLoadList;

    internal int CachedTableCount => _tableContentDic.Count;

    public void AddHandler(string configName, Action<string, byte[]> handler, bool background)
    {
        ArgumentNullException.ThrowIfNull(configName);
        ArgumentNullException.ThrowIfNull(handler);
        var known = _configLoadDic.ContainsKey(configName);
        _configLoadDic[configName] = handler;
        if (!known)
        {
            (background ? _backgroundLoadList : _foregroundLoadList).Add(configName);
            return;
        }

        var from = background ? _foregroundLoadList : _backgroundLoadList;
        var to = background ? _backgroundLoadList : _foregroundLoadList;
        if (from.Remove(configName))
        {
            to.Add(configName);
        }
    }

    /// <summary>A table of the scripts: its contents go to the scripts' entry object as a parsed table.</summary>
    public void LuaAddHandler(string configName, bool background) =>
        AddHandler(configName, _scriptTableListener ?? throw new InvalidOperationException(
            $"table \"{configName}\" is a scripts' table, but no script table listener was handed to the table manager"), background);

    /// <summary>
    /// Hands over where the bundle "settings" comes from and who hears the scripts' tables; start-up calls it before
    /// the load starts, so that the tables never reach up to the script host or the resource layer themselves.
    /// </summary>
    public void Connect(IBundleSource bundleSource, Action<string, byte[]> scriptTableListener)
    {
        ArgumentNullException.ThrowIfNull(bundleSource);
        ArgumentNullException.ThrowIfNull(scriptTableListener);
        _bundleSource = bundleSource;
        _scriptTableListener = scriptTableListener;
        bundleSource.AddUnmanagedBundle(Engine.Assets.BundleNames.AppendExtension(SettingBundleName), isEncrypted: true);
    }

    public void RemoveHandler(string configName)
    {
        if (_configLoadDic.Remove(configName) && !_foregroundLoadList.Remove(configName))
        {
            _backgroundLoadList.Remove(configName);
        }
    }

    public void StartLoad()
    {
        if (_isLoadAsset)
        {
            return;
        }

        _isLoadAsset = true;
        _settingRequest = _bundleSource?.RequestBundle(SettingBundleName, this);
        StartRoutine(CacheAndParse());
    }

    public void StartParseConfig() => _startParseConfig = true;

    public void StartLoadConfigBackground()
    {
        if (_backgroundLoadList.Count == 0 || _backgroundStarted || Interlocked.CompareExchange(ref _isTreadRun, 1, 0) != 0)
        {
            return;
        }

        _backgroundStarted = true;

        // The thread reads the cached bytes without a lock; before the foreground parse ends they may still change.
        if (!_foregroundParseDone)
        {
            _backgroundDeferred = true;
            return;
        }

        StartBackgroundThread();
    }

    public void FinishLoad()
    {
        if (_isLoadAsset)
        {
            _isLoadAsset = false;
            _settingRequest?.Release(false);
            _settingRequest = null;
            _tableContentDic.Clear();
        }

        IsFinish = true;
        Enabled = false;
    }

    public void ConfigCallback(string config)
    {
        if (!_configLoadDic.TryGetValue(config, out var handler))
        {
            return;
        }

        if (!_tableContentDic.TryGetValue(config, out var bytes))
        {
            Log.Error("not find config : {0}", config);
            return;
        }

        handler(config, bytes);
    }

    protected override void Awake()
    {
        Instance = this;
        RegisterBuiltInTables();
    }

    // A destroyed manager answers no more requests; leaving it as the instance would hand later callers a dead one.
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void FixedUpdate()
    {
        if (!BroadcastForeground && IsForegroundLoadFinish)
        {
            Messenger.Broadcast(MessengerKeyDefine.Key_FrontConfigLoadFinish);
            BroadcastForeground = true;
        }

        if (IsForegroundLoadFinish && IsBackgroundLoadFinish)
        {
            FinishLoad();
            Messenger.Broadcast(MessengerKeyDefine.Key_ConfigLoadFinish);
        }
    }

    private static float Ratio(int done, int count) => done == 0 || count == 0 ? 0f : done / (float)count;

    private IEnumerator CacheAndParse()
    {
        while (!IsSettingBundleSettled())
        {
            yield return null;
        }

        if (LoadFailure is not null)
        {
            yield break;
        }

        var assets = _settingRequest?.LoadAllAssets() ?? [];
        var watch = MillisecondClock();
        foreach (var asset in assets)
        {
            _tableContentDic[asset.ShortName] = asset.Bytes;
            if (MillisecondClock() - watch >= CacheSliceMilliseconds)
            {
                yield return null;
                watch = MillisecondClock();
            }
        }

        while (!_startParseConfig)
        {
            yield return null;
        }

        long handlerTime = 0;
        for (var i = 0; i < _foregroundLoadList.Count; i++)
        {
            var started = MillisecondClock();
            LoadGuarded(_foregroundLoadList[i]);
            handlerTime += MillisecondClock() - started;
            _foregroundProgress++;
            var progress = (i + 1) / (float)_foregroundLoadList.Count;
            if (i % YieldEvery == 0)
            {
                yield return null;
                Messenger<float>.Broadcast(MessengerKeyDefine.Key_LoadingFakeProgress, progress * 0.5f + 0.5f);
            }
        }

        Messenger<float>.Broadcast(MessengerKeyDefine.Key_LoadingFakeProgress, 1.0f);
        Log.Info("foreground load config cost: {0}ms", handlerTime);
        _foregroundParseDone = true;
        if (_backgroundDeferred)
        {
            StartBackgroundThread();
        }
    }

    // A bundle that cannot be read ends the load here, with the reason kept, rather than in an endless wait.
    private bool IsSettingBundleSettled()
    {
        try
        {
            return _settingRequest is null || _settingRequest.IsDone;
        }
        catch (Exception exception)
        {
            LoadFailure = exception;
            Log.Error("load {0} failed!", SettingBundleName);
            Log.Exception(exception);
            return true;
        }
    }

    private void StartBackgroundThread()
    {
        var thread = new Thread(LoadBackground) { IsBackground = true, Name = "TableMgr background" };
        thread.Start();
    }

    private void LoadBackground()
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < _backgroundLoadList.Count; i++)
        {
            LoadGuarded(_backgroundLoadList[i]);
            Interlocked.Increment(ref _backgroundProgress);
        }

        Log.Info("background load config cost {0}ms", watch.ElapsedMilliseconds);
        Volatile.Write(ref _isTreadRun, 0);
    }

    /// <summary>
    /// A handler that throws loses its own table only: on either thread it is logged and the table counts as done,
    /// so the loading screen never waits for a table that will not come.
    /// </summary>
    private void LoadGuarded(string config)
    {
        try
        {
            ConfigCallback(config);
        }
        catch (Exception exception)
        {
            Log.Error(exception.ToString());
            Log.Error("load {0} failed!", config);
        }
    }
}
