using System.Text;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;

namespace Updater;

/// <summary>
/// Turns fetched bundles into the runtime LZ4 form: a download in "resdownload" is recompressed into its final place
/// in "respath", its MD5 recorded in a cache so the next start knows it is done, the download deleted and the result
/// reported. At most two run at once; while any is queued the bundle manager may not unload, and an unload it asks
/// for pauses new recompressions. The mode is the hot update's switch <see cref="ResUpdateMgr.NeedRecompressAssetBundle"/>,
/// off unless something sets it: then fetched bundles go straight to "respath" and this component does nothing.
/// </summary>
public sealed class AssetBundleRecompressMgr : Behaviour
{
    /// <summary>Broadcast on the bus when bundles may be unloaded while recompression waits; the scripts hear it.</summary>
    public const string Key_UnloadAssetBundle = "Key_UnloadAssetBundle";

    public const int MaxCompressSameTime = 2;
    public const string Md5CachedFileName = "cache.data";
    public const string NewMd5CachedFileName = "cache.temp.data";
    public const float SaveIntervalTime = 10f;
    public const int MaxTempCachedCount = 200;
    public const float RecompressPauseIntervalTime = 1f;

    private static AssetBundleRecompressMgr? _instance;
    private static Action<ResInfo, bool>? _recompressCompleteFunc;
    private static ThreadPriority _threadPriority = ThreadPriority.BelowNormal;

    private readonly Dictionary<string, ResInfo> _recompressDic = new(StringComparer.Ordinal);
    private readonly Queue<ResInfo> _waitRecompressQueue = new();
    private readonly HashSet<string> _allRecompressTable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _cachedMd5Dic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _cachedMd5TempDic = new(StringComparer.Ordinal);
    private readonly Recompression?[] _recompressOperas = new Recompression?[MaxCompressSameTime];
    private StringBuilder _md5Builder = new();
    private int _md5TotalLength;
    private int _curRecompressNum;
    private double _nextSaveCachedDataTime;
    private bool _pauseRecompress;
    private double _pauseTime;
    private bool _subscribed;

    /// <summary>The component on the boot object, created on first use.</summary>
    public static AssetBundleRecompressMgr Instance
    {
        get
        {
            if (_instance is { IsDestroyed: false } recorded)
            {
                return recorded;
            }

            var boot = ShellAccess.Boot?.Behaviour ?? throw new InvalidOperationException("Bundle recompression lives on the boot behaviour GameInit, and there is none.");
            _instance = boot.GameObject.AddComponent<AssetBundleRecompressMgr>();
            return _instance;
        }
    }

    /// <summary>Recompressions ever queued in this process.</summary>
    public static int TotalRecompressNum { get; set; }

    /// <summary>Recompressions finished, successfully or not.</summary>
    public static int AlreadyRecompressNum { get; set; }

    public static bool IsRecompressFinished => AlreadyRecompressNum == TotalRecompressNum;

    /// <summary>The callback last set, for the fetching sides that check whose it is.</summary>
    public static Action<ResInfo, bool>? CompleteFunc => _recompressCompleteFunc;

    public static ThreadPriority CompleteThreadPriority => _threadPriority;

    /// <summary>Paths queued or running.</summary>
    public int CurRecompressCount => _allRecompressTable.Count;

    /// <summary>Recompressions running now.</summary>
    public int RunningCount => _curRecompressNum;

    /// <summary>
    /// Starts the background recompression of input into output and gives a poll: none while it runs, then its success.
    /// The engine's recompression unless a test hands in its own.
    /// </summary>
    internal Func<string, string, ThreadPriority, Func<bool?>> Starter { get; set; } = StartInEngine;

    private static string CachePath(string name) => ResourcePath.CombineFileSavePath(ResourcePath.ResDownloadPath, name);

    /// <summary>The single completion callback and the background priority; the last call wins. A callback set before saves the cache at once.</summary>
    public static void SetCompleteFunc(Action<ResInfo, bool>? completeFunc, ThreadPriority threadPriority)
    {
        var hadOne = _recompressCompleteFunc is not null;
        _recompressCompleteFunc = completeFunc;
        _threadPriority = threadPriority;
        if (hadOne && _instance is { IsDestroyed: false } existing && existing.Enabled)
        {
            existing.SaveCachedData();
        }
    }

    /// <summary>Queues a fetched bundle lying at its download path; a path already queued or running is ignored.</summary>
    public void RecompressAsync(ResInfo resInfo)
    {
        ArgumentNullException.ThrowIfNull(resInfo);
        if (!_allRecompressTable.Add(resInfo.ResDownloadPath))
        {
            return;
        }

        _waitRecompressQueue.Enqueue(resInfo);
        TotalRecompressNum++;
    }

    /// <summary>The cache holds the entry's name with exactly its MD5 and its final file has at least its size.</summary>
    public bool IsRecompressed(ResInfo resInfo)
    {
        ArgumentNullException.ThrowIfNull(resInfo);
        try
        {
            return _cachedMd5Dic.TryGetValue(resInfo.AbName, out var md5) && md5 == resInfo.Md5 &&
                File.Exists(resInfo.ResPath) && new FileInfo(resInfo.ResPath).Length >= resInfo.Size;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    protected override void Awake()
    {
        if (!ResUpdateMgr.Instance.NeedRecompressAssetBundle)
        {
            Enabled = false;
            return;
        }

        _md5Builder = new StringBuilder(200 * 100);
        LoadCachedData();
        AssetBundleManager.AssetBundleWillUnloadEvent += OnWillUnLoadAssetBundle;
        AssetBundleManager.AssetBundleUnloadEvent += OnAssetBundleUnload;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            AssetBundleManager.AssetBundleWillUnloadEvent -= OnWillUnLoadAssetBundle;
            AssetBundleManager.AssetBundleUnloadEvent -= OnAssetBundleUnload;
        }

        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && Enabled)
        {
            SaveCachedData();
        }
    }

    protected override void Update()
    {
        if (_nextSaveCachedDataTime > 0 && Engine.Loop.Time.UnscaledElapsed >= _nextSaveCachedDataTime)
        {
            SaveCachedData();
        }

        if (_curRecompressNum > 0)
        {
            for (var i = 0; i < _recompressOperas.Length; i++)
            {
                if (_recompressOperas[i] is { } running && running.Poll() is { } success)
                {
                    _recompressOperas[i] = null;
                    Complete(running.Input, running.Output, success);
                    if (_curRecompressNum == 0 && _waitRecompressQueue.Count == 0)
                    {
                        AssetBundleManager.CanUnloadAssetBundle = true;
                    }
                }
            }
        }

        if (_pauseRecompress)
        {
            if (_curRecompressNum > 0)
            {
                return;
            }

            AssetBundleManager.CanUnloadAssetBundle = true;
            Messenger.Broadcast(Key_UnloadAssetBundle);
            AssetBundleManager.CanUnloadAssetBundle = _waitRecompressQueue.Count == 0;
            _pauseRecompress = false;
        }
        else if (_curRecompressNum < MaxCompressSameTime && _waitRecompressQueue.Count > 0)
        {
            AssetBundleManager.CanUnloadAssetBundle = false;
            if (Engine.Loop.Time.Elapsed >= _pauseTime)
            {
                Begin(_waitRecompressQueue.Dequeue());
            }
        }
    }

    private void Begin(ResInfo resInfo)
    {
        var input = Path.GetFullPath(resInfo.ResDownloadPath);
        var output = resInfo.ResPath;
        _curRecompressNum++;
        _recompressDic[input] = resInfo;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
        }

        var slot = Array.IndexOf(_recompressOperas, null);
        _recompressOperas[slot] = new Recompression(input, output, Starter(input, output, _threadPriority));
    }

    private static Func<bool?> StartInEngine(string input, string output, ThreadPriority priority)
    {
        var operation = AssetBundleRecompressOperation.Start(input, output, priority);
        return () => operation.IsDone ? operation.Success : null;
    }

    private void Complete(string input, string output, bool success)
    {
        AlreadyRecompressNum++;
        _recompressDic.Remove(input, out var resInfo);
        _allRecompressTable.Remove(resInfo?.ResDownloadPath ?? input);
        _curRecompressNum--;
        bool result;
        try
        {
            if (!success)
            {
                File.Copy(input, output, overwrite: true);
                if (new FileInfo(input).Length != new FileInfo(output).Length)
                {
                    throw new IOException("dest file is imperfect.");
                }
            }

            if (resInfo is not null)
            {
                RecordMd5(resInfo);
            }

            File.Delete(input);
            result = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("file " + input + " recompress failed." + e.Message);
            result = false;
        }

        if (resInfo is not null)
        {
            _recompressCompleteFunc?.Invoke(resInfo, result);
        }
    }

    internal void OnWillUnLoadAssetBundle()
    {
        _pauseRecompress = true;
        _pauseTime = 0;
    }

    internal void OnAssetBundleUnload(string abName) => _pauseTime = Engine.Loop.Time.Elapsed + RecompressPauseIntervalTime;

    private void RecordMd5(ResInfo resInfo)
    {
        _cachedMd5Dic[resInfo.AbName] = resInfo.Md5;
        _cachedMd5TempDic[resInfo.AbName] = resInfo.Md5;
        _md5TotalLength += resInfo.AbName.Length + resInfo.Md5.Length + 2;
        if (_cachedMd5TempDic.Count >= MaxTempCachedCount)
        {
            SaveCachedData();
        }
        else if (_nextSaveCachedDataTime <= 0)
        {
            _nextSaveCachedDataTime = Engine.Loop.Time.UnscaledElapsed + SaveIntervalTime;
        }
    }

    private void SaveCachedData()
    {
        _nextSaveCachedDataTime = 0;
        if (_cachedMd5TempDic.Count == 0)
        {
            return;
        }

        WriteCache(NewMd5CachedFileName, _cachedMd5TempDic, _md5Builder);
        if (_cachedMd5TempDic.Count >= MaxTempCachedCount)
        {
            _cachedMd5TempDic.Clear();
            WriteCache(Md5CachedFileName, _cachedMd5Dic, new StringBuilder(_md5TotalLength));
        }
    }

    private static void WriteCache(string name, Dictionary<string, string> records, StringBuilder builder)
    {
        builder.Clear();
        foreach (var (abName, md5) in records.OrderBy(r => r.Key, StringComparer.Ordinal))
        {
            builder.Append(abName).Append('\t').Append(md5).Append('\n');
        }

        var path = CachePath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, builder.ToString(), new UTF8Encoding(false));
    }

    private void LoadCachedData()
    {
        _cachedMd5Dic.Clear();
        ReadCache(CachePath(Md5CachedFileName), _cachedMd5Dic);
        var temp = CachePath(NewMd5CachedFileName);
        if (File.Exists(temp))
        {
            ReadCache(temp, _cachedMd5Dic);
            WriteCache(Md5CachedFileName, _cachedMd5Dic, new StringBuilder());
            File.Delete(temp);
        }

        _md5TotalLength = _cachedMd5Dic.Sum(r => r.Key.Length + r.Value.Length + 2);
    }

    private static void ReadCache(string path, Dictionary<string, string> into)
    {
        if (!File.Exists(path))
        {
            return;
        }

        foreach (var line in File.ReadAllText(path, Encoding.UTF8).Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (tab > 0 && tab < line.Length - 1)
            {
                into[line[..tab]] = line[(tab + 1)..];
            }
        }
    }

    private sealed record Recompression(string Input, string Output, Func<bool?> Poll);
}
