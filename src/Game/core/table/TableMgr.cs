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

    private readonly Dictionary<string, Action<string, byte[]>> mConfigLoadDic = new(StringComparer.Ordinal);
    private readonly List<string> mForegroundLoadList = new();
    private readonly List<string> mBackgroundLoadList = new();

    // Table names are matched with the assets' file names, which the bundle rules keep lower case.
    private readonly Dictionary<string, byte[]> mTableContentDic = new(StringComparer.OrdinalIgnoreCase);
    private int mForegroundProgress;
    private int mBackgroundProgress;
    private bool mIsLoadAsset;
    private int mIsTreadRun;
    private bool mStartParseConfig;
    private bool mForegroundParseDone;
    private bool mBackgroundDeferred;

    // Cleared only by a new manager: a second run would count every background table again, past the list's length,
    // and the loading would never be seen to end.
    private bool mBackgroundStarted;
    private IBundleLoad? mSettingRequest;
    private IBundleSource? _bundleSource;
    private Action<string, byte[]>? _scriptTableListener;

    public static TableMgr? Instance { get; private set; }

    internal static Func<long> MillisecondClock { get; set; } = () => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    public bool BroadcastForeground { get; private set; }

    public bool IsFinish { get; private set; }

    /// <summary>Why the settings bundle could not be read; start-up reports it instead of waiting for the tables.</summary>
    public Exception? LoadFailure { get; private set; }

    public bool IsForegroundLoadFinish => mForegroundLoadList.Count == mForegroundProgress;

    public bool IsBackgroundLoadFinish => mBackgroundLoadList.Count == Volatile.Read(ref mBackgroundProgress);

    public float ForegroundProgress => Ratio(mForegroundProgress, mForegroundLoadList.Count);

    public float BackgroundProgress => Ratio(Volatile.Read(ref mBackgroundProgress), mBackgroundLoadList.Count);

    internal IReadOnlyList<string> ForegroundTables => mForegroundLoadList;

    internal IReadOnlyList<string> BackgroundTables => mBackgroundLoadList;

    internal int CachedTableCount => mTableContentDic.Count;

    public void AddHandler(string configName, Action<string, byte[]> handler, bool background)
    {
        ArgumentNullException.ThrowIfNull(configName);
        ArgumentNullException.ThrowIfNull(handler);
        var known = mConfigLoadDic.ContainsKey(configName);
        mConfigLoadDic[configName] = handler;
        if (!known)
        {
            (background ? mBackgroundLoadList : mForegroundLoadList).Add(configName);
            return;
        }

        var from = background ? mForegroundLoadList : mBackgroundLoadList;
        var to = background ? mBackgroundLoadList : mForegroundLoadList;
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
        if (mConfigLoadDic.Remove(configName) && !mForegroundLoadList.Remove(configName))
        {
            mBackgroundLoadList.Remove(configName);
        }
    }

    public void StartLoad()
    {
        if (mIsLoadAsset)
        {
            return;
        }

        mIsLoadAsset = true;
        mSettingRequest = _bundleSource?.RequestBundle(SettingBundleName, this);
        StartRoutine(CacheAndParse());
    }

    public void StartParseConfig() => mStartParseConfig = true;

    public void StartLoadConfigBackground()
    {
        if (mBackgroundLoadList.Count == 0 || mBackgroundStarted || Interlocked.CompareExchange(ref mIsTreadRun, 1, 0) != 0)
        {
            return;
        }

        mBackgroundStarted = true;

        // The thread reads the cached bytes without a lock; before the foreground parse ends they may still change.
        if (!mForegroundParseDone)
        {
            mBackgroundDeferred = true;
            return;
        }

        StartBackgroundThread();
    }

    public void FinishLoad()
    {
        if (mIsLoadAsset)
        {
            mIsLoadAsset = false;
            mSettingRequest?.Release(false);
            mSettingRequest = null;
            mTableContentDic.Clear();
        }

        IsFinish = true;
        Enabled = false;
    }

    public void ConfigCallback(string config)
    {
        if (!mConfigLoadDic.TryGetValue(config, out var handler))
        {
            return;
        }

        if (!mTableContentDic.TryGetValue(config, out var bytes))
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

        var assets = mSettingRequest?.LoadAllAssets() ?? [];
        var watch = MillisecondClock();
        foreach (var asset in assets)
        {
            mTableContentDic[asset.ShortName] = asset.Bytes;
            if (MillisecondClock() - watch >= CacheSliceMilliseconds)
            {
                yield return null;
                watch = MillisecondClock();
            }
        }

        while (!mStartParseConfig)
        {
            yield return null;
        }

        long handlerTime = 0;
        for (var i = 0; i < mForegroundLoadList.Count; i++)
        {
            var started = MillisecondClock();
            LoadGuarded(mForegroundLoadList[i]);
            handlerTime += MillisecondClock() - started;
            mForegroundProgress++;
            var progress = (i + 1) / (float)mForegroundLoadList.Count;
            if (i % YieldEvery == 0)
            {
                yield return null;
                Messenger<float>.Broadcast(MessengerKeyDefine.Key_LoadingFakeProgress, progress * 0.5f + 0.5f);
            }
        }

        Messenger<float>.Broadcast(MessengerKeyDefine.Key_LoadingFakeProgress, 1.0f);
        Log.Info("foreground load config cost: {0}ms", handlerTime);
        mForegroundParseDone = true;
        if (mBackgroundDeferred)
        {
            StartBackgroundThread();
        }
    }

    // A bundle that cannot be read ends the load here, with the reason kept, rather than in an endless wait.
    private bool IsSettingBundleSettled()
    {
        try
        {
            return mSettingRequest is null || mSettingRequest.IsDone;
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
        for (var i = 0; i < mBackgroundLoadList.Count; i++)
        {
            LoadGuarded(mBackgroundLoadList[i]);
            Interlocked.Increment(ref mBackgroundProgress);
        }

        Log.Info("background load config cost {0}ms", watch.ElapsedMilliseconds);
        Volatile.Write(ref mIsTreadRun, 0);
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
