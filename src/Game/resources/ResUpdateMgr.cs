using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Client.Core.Session;
using Client.Core.Utils;
using Client.Resources;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Web;

namespace Updater;

/// <summary>
/// Brings the local bundles up to the file server's resource version before anything loads from bundles: reads the
/// packaged "version.json", fetches the patch list "version.txt", downloads every newer entry not yet on the device,
/// checks each file and gives failed ones one more pass. Its table of newer entries is the first bundle-path
/// resolver. A file reaches its place only whole and with its list entry's size and MD5: it is downloaded beside the
/// target and renamed over it after the check, so an old bundle stays until a good new one replaces it.
/// </summary>
public sealed partial class ResUpdateMgr : Singleton<ResUpdateMgr>
{
    public const string OrgConfigName = "version.json";
    public const string RemoteConfigName = "version.txt";
    public const string RemoteConfigFileTitle = "morvek";

    /// <summary>Appended to a target's name while its download is unchecked.</summary>
    public const string DownloadingSuffix = ".download";

    private static long _lastBbytes;
    private static int _downloadCnt;

    private Action<enUpdateState, string>? _onStateChanged;
    private Action<enUpdateErrCode, string>? _onUpdateError;
    private Action<long, Action<bool>>? _downloadMessageBox;
    private int _checkErrCount;
    private readonly List<ResInfo> _updateResList = [];
    private readonly List<ResInfo> _needRetryDownloadList = [];
    private readonly Dictionary<string, ResInfo> _updateResDic = new(StringComparer.Ordinal);
    private bool _isDownloadFinished;
    private ThreadMgr? _mainThread;

    public ResUpdateMgr() => ResourcePath.RegisterPatchFunc(TryGetValue);

    /// <summary>
    /// Whether downloads are recompressed first (and so land in "resdownload"); nothing sets it, and the
    /// recompression manager refuses all work, since bundle recompression is not built.
    /// </summary>
    public bool NeedRecompressAssetBundle { get; set; }

    /// <summary>The packaged resource version, from "version.json".</summary>
    public int OrgVersion { get; set; }

    /// <summary>Base address of the hot-update file server ("updateurl" of "version.json"); ends with "/".</summary>
    public string RemoteUrl { get; set; } = string.Empty;

    /// <summary>The file server's resource version, from the patch list.</summary>
    public int RemoteVersion { get; set; }

    public long CurDownloadBytes { get; set; }

    /// <summary>The last file of this update that failed and why: its size and MD5 against what arrived, or the download's failure.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>The sum of the sizes of the entries this update downloads.</summary>
    public long TotalDownloadBytes { get; set; }

    /// <summary>
    /// Starts an update from the packaged version. The callbacks are the update screen's: state changes, errors,
    /// and the question whether to download the given number of bytes. Every callback comes on the main thread.
    /// </summary>
    public void CheckUpdate(Action<enUpdateState, string>? funcStateChanged, Action<enUpdateErrCode, string>? funcError, Action<long, Action<bool>>? funcMessageBox)
    {
        _onStateChanged = funcStateChanged;
        _onUpdateError = funcError;
        _downloadMessageBox = funcMessageBox;
        _checkErrCount = 0;
        LastFailure = null;
        Boot.StartRoutine(LoadOrgVersion());
    }

    /// <summary>The resolver: every entry newer than the packaged version is served from the persistent folder.</summary>
    public bool TryGetValue(string abName, out string resPath)
    {
        if (_updateResDic.TryGetValue(abName, out var info))
        {
            resPath = info.ResPath;
            return true;
        }

        resPath = string.Empty;
        return false;
    }

    public ResInfo? GetResInfo(string abName) => _updateResDic.GetValueOrDefault(abName);

    /// <summary>
    /// Forgets the entry table, the callbacks and the counters, as a process that starts over would have them.
    /// Nothing in the client calls it: within one run the table only grows.
    /// </summary>
    public void Reset()
    {
        _updateResDic.Clear();
        _updateResList.Clear();
        _needRetryDownloadList.Clear();
        (_onStateChanged, _onUpdateError, _downloadMessageBox) = (null, null, null);
        (OrgVersion, RemoteUrl, RemoteVersion, CurDownloadBytes, TotalDownloadBytes, _checkErrCount, _isDownloadFinished) = (0, string.Empty, 0, 0, 0, 0, false);
    }

    /// <summary>A recompression finished; a failed one leaves the downloaded file in use.</summary>
    public void OnAssetBundleRecompress(ResInfo resInfo, bool succ)
    {
        ArgumentNullException.ThrowIfNull(resInfo);
        if (!succ)
        {
            resInfo.UseDownloadPathAsResPath();
        }

        if (_isDownloadFinished && AssetBundleRecompressMgr.IsRecompressFinished)
        {
            RaiseState(enUpdateState.Finished, string.Empty);
        }
    }

    private static Behaviour Boot =>
        ShellAccess.Boot?.Behaviour ?? throw new InvalidOperationException("The hot update runs on the boot behaviour GameInit, and there is none.");

    // The routines that read it run on the boot behaviour, so the boot was handed in before they started.
    private static IClientBoot BootAccess => ShellAccess.Boot ?? throw new InvalidOperationException("The hot update has no client boot to read the edition into.");

    private IEnumerator LoadOrgVersion()
    {
        RaiseState(enUpdateState.LoadOrgVersion, string.Empty);
        var root = ResourcePath.StreamingAssetsPath.Replace('\\', '/');
        var path = (root.EndsWith('/') ? root : root + "/") + OrgConfigName;
        string? text = null;
        yield return LoadFile(path, request =>
        {
            if (request.Result == WebRequestResult.Success)
            {
                text = request.Text;
            }
        });
        if (text is null)
        {
            Log.Error("no org version readed!");
            RaiseError(enUpdateErrCode.LoadOrgVersionFailed, path);
            yield break;
        }

        try
        {
            var json = JsonNode.Parse(text) as JsonObject ?? throw new FormatException($"{OrgConfigName} is not a JSON object.");
            OrgVersion = Required(json, "version").GetValue<int>();
            RemoteUrl = GetJsonString(json, "updateurl");
            Log.Info("org version: " + OrgVersion.ToString(CultureInfo.InvariantCulture));
            Log.Info("org url:" + RemoteUrl);
            BootAccess.InitEditionConfigs(json);
        }
        catch (Exception e) when (IsBadData(e))
        {
            Log.Error("parse org version readed!");
            RaiseError(enUpdateErrCode.LoadOrgVersionFailed, e.Message);
            yield break;
        }

        yield return LoadRemoteVersion();
    }

    private IEnumerator LoadRemoteVersion()
    {
        RaiseState(enUpdateState.LoadRemoteVersion, string.Empty);
        var address = string.Format(CultureInfo.InvariantCulture, "{0}patch/{1}", RemoteUrl, RemoteConfigName);
        try
        {
            // The address comes from a packaged setting: it must pass the transport rule before anything is sent.
            WebAddress.ParseNetwork(address);
        }
        catch (ArgumentException refused)
        {
            var reason = $"the update address \"updateurl\" of {OrgConfigName} is refused: {refused.Message}";
            Log.Error(reason);
            RaiseError(enUpdateErrCode.LoadRemoteVersionFailed, reason);
            yield break;
        }

        byte[]? bytes = null;
        var error = string.Empty;
        yield return LoadFile(address, request =>
        {
            if (request.Result == WebRequestResult.Success)
            {
                bytes = request.Data;
            }
            else
            {
                error = request.Error ?? request.Result.ToString();
            }
        });
        if (bytes is null)
        {
            Log.Error("no remote version readed! " + address);
            RaiseError(enUpdateErrCode.LoadRemoteVersionFailed, error);
            yield break;
        }

        try
        {
            if (!ReadPatchList(bytes))
            {
                yield break;
            }
        }
        catch (Exception e) when (IsBadData(e))
        {
            RaiseError(enUpdateErrCode.LoadRemoteVersionFailed, e.Message);
            yield break;
        }

        CheckDownload();
    }

    /// <summary>False when the list is not a patch list (reported here); throws when it does not parse.</summary>
    private bool ReadPatchList(byte[] bytes)
    {
        var lines = Encoding.UTF8.GetString(bytes).Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n');
        var head = JsonNode.Parse(lines[0]) as JsonObject ?? throw new FormatException($"Line 1 of {RemoteConfigName} is not a JSON object.");
        if (Required(head, "Title").GetValue<string>() != RemoteConfigFileTitle)
        {
            Log.Error("remote version file is not real version file");
            RaiseError(enUpdateErrCode.LoadRemoteVersionFailed, "error file");
            return false;
        }

        ShellAccess.Boot?.SetTiShenState(OrgVersion == GetJsonInt(head, "AdV"));
        RemoteVersion = Required(head, "Version").GetValue<int>();
        AssetBundleRecompressMgr.SetCompleteFunc(OnAssetBundleRecompress, ThreadPriority.Normal);
        _updateResList.Clear();
        for (var i = 1; i < lines.Length; i++)
        {
            if (ResInfo.Parse(lines[i]) is { } entry)
            {
                _updateResList.Add(entry);
            }
        }

        return true;
    }

    private void CheckDownload()
    {
        RaiseState(enUpdateState.CheckUpdateList, string.Empty);
        _isDownloadFinished = false;
        CurDownloadBytes = 0;
        TotalDownloadBytes = 0;
        for (var i = _updateResList.Count - 1; i >= 0; i--)
        {
            var entry = _updateResList[i];
            if (entry.Version <= OrgVersion)
            {
                // Not in the table: the packaged file keeps serving the name.
                _updateResList.RemoveAt(i);
                continue;
            }

            _updateResDic[entry.AbName] = entry;
            if (NeedRecompressAssetBundle && entry.IsRecompressed)
            {
                _updateResList.RemoveAt(i);
            }
            else if (entry.IsDownLoaded)
            {
                if (NeedRecompressAssetBundle)
                {
                    AssetBundleRecompressMgr.Instance.RecompressAsync(entry);
                }

                _updateResList.RemoveAt(i);
            }
            else
            {
                TotalDownloadBytes += entry.Size;
            }
        }

        _isDownloadFinished = _updateResList.Count == 0;
        if (!_isDownloadFinished)
        {
            _downloadMessageBox?.Invoke(TotalDownloadBytes, answer =>
            {
                if (answer)
                {
                    StartDownLoad();
                }
            });
        }
        else if (AssetBundleRecompressMgr.IsRecompressFinished)
        {
            RaiseState(enUpdateState.Finished, string.Empty);
        }
    }

    private void StartDownLoad()
    {
        _mainThread = ThreadMgr.Instance;
        _downloadCnt = _updateResList.Count;
        _lastBbytes = 0;
        _checkErrCount++;
        foreach (var entry in _updateResList)
        {
            var info = entry;
            DownLoadMgr.Instance.AddTask(info.Url, UncheckedPath(info), (_, e) => OnProgress(info, e.BytesReceived), (success, task) => OnDownloaded(info, task, success));
        }
    }

    private void OnProgress(ResInfo info, long received) =>
        _mainThread!.QueueOnMainThread(() =>
        {
            CurDownloadBytes += received - _lastBbytes;
            _lastBbytes = received;
            RaiseState(enUpdateState.DownloadRes, string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", info.AbName, CurDownloadBytes, TotalDownloadBytes));
        });

    // On the web client's thread: a failure stops the queue at once, so no later completion of this pass arrives.
    private void OnDownloaded(ResInfo info, DownLoadMgr.Task task, bool success)
    {
        if (!success)
        {
            DownLoadMgr.Instance.StopAllTask();
        }

        _mainThread!.QueueOnMainThread(() => CompleteDownload(info, task, success));
    }

    private void CompleteDownload(ResInfo info, DownLoadMgr.Task task, bool success)
    {
        _downloadCnt--;
        if (!success)
        {
            CurDownloadBytes -= _lastBbytes;
            _lastBbytes = 0;
            DeleteUnchecked(info);
            LastFailure = string.Format(CultureInfo.InvariantCulture, "the download of {0} ({1} bytes, MD5 {2}) failed: {3}", info.AbName, info.Size, info.Md5, task.Failure ?? "no reason given");
            RaiseError(enUpdateErrCode.DownLoadError, task._url);
            _needRetryDownloadList.Clear();
            return;
        }

        // A download that reports success but left no whole, matching file is retried like a wrong one.
        if (PlaceChecked(info, out var failure))
        {
            if (NeedRecompressAssetBundle)
            {
                AssetBundleRecompressMgr.Instance.RecompressAsync(info);
            }
        }
        else
        {
            CurDownloadBytes -= _lastBbytes;
            LastFailure = failure;
            _needRetryDownloadList.Add(info);
            Log.Warning(info.AbName + "md5 error, should retry");
        }

        _lastBbytes = 0;
        if (_downloadCnt > 0)
        {
            return;
        }

        _updateResList.Clear();
        if (_needRetryDownloadList.Count == 0)
        {
            _isDownloadFinished = true;
            if (AssetBundleRecompressMgr.IsRecompressFinished)
            {
                RaiseState(enUpdateState.Finished, string.Empty);
            }
        }
        else if (_checkErrCount <= 1)
        {
            _updateResList.AddRange(_needRetryDownloadList);
            _needRetryDownloadList.Clear();
            StartDownLoad();
        }
        else
        {
            RaiseError(enUpdateErrCode.DownLoadError, _needRetryDownloadList.Count.ToString(CultureInfo.InvariantCulture));
            _needRetryDownloadList.Clear();
        }
    }

    /// <summary>Checks the downloaded file against its entry and only then renames it over the target; a failure says why.</summary>
    private static bool PlaceChecked(ResInfo info, out string failure)
    {
        var downloaded = UncheckedPath(info);
        if (!File.Exists(downloaded))
        {
            failure = $"the download of {info.AbName} reported success but left no file";
            Log.Error(failure);
            return false;
        }

        var md5 = Utils.FileHashToMD5Hex(downloaded, out var length);
        if (length != info.Size || !string.Equals(md5, info.Md5, StringComparison.Ordinal))
        {
            failure = string.Format(CultureInfo.InvariantCulture,
                "{0} failed its check: {1} bytes with MD5 {2} arrived, and the patch list names {3} bytes with MD5 {4}", info.AbName, length, md5, info.Size, info.Md5);
            DeleteUnchecked(info);
            return false;
        }

        try
        {
            File.Move(downloaded, info.ResDownloadPath, overwrite: true);
            failure = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = $"the checked download of {info.AbName} could not replace its file: {e.Message}";
            Log.Error(failure);
            DeleteUnchecked(info);
            return false;
        }
    }

    private static string UncheckedPath(ResInfo info) => info.ResDownloadPath + DownloadingSuffix;

    private static void DeleteUnchecked(ResInfo info)
    {
        try
        {
            File.Delete(UncheckedPath(info));
        }
        catch (DirectoryNotFoundException)
        {
            // A download refused before its first byte never made its folder: there is nothing to delete.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next download of the entry creates the file afresh; the checked file is untouched either way.
            Log.Warning("could not delete the unchecked download of {0}: {1}", info.AbName, e.Message);
        }
    }

    /// <summary>
    /// A step of loading a file: the address of a path, a time suffix for network addresses so that no cache
    /// answers, one GET, the handler, then the request is released.
    /// </summary>
    private static IEnumerator LoadFile(string path, Action<WebRequest> handler)
    {
        var address = Utils.GetFileUrl(path);
        if (address.StartsWith("http", StringComparison.Ordinal) || address.StartsWith("ftp", StringComparison.Ordinal) || address.StartsWith("www", StringComparison.Ordinal))
        {
            address += "?tm=" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        }

        Log.Info(address);
        using var request = WebRequest.Get(address);
        yield return request.Send();
        handler(request);
    }

    public static int GetJsonInt(JsonObject json, string key) =>
        (json ?? throw new ArgumentNullException(nameof(json)))[key] is { } value ? value.GetValue<int>() : 0;

    public static string GetJsonString(JsonObject json, string key) =>
        (json ?? throw new ArgumentNullException(nameof(json)))[key] is { } value ? value.GetValue<string>() : string.Empty;

    public static bool GetJsonBool(JsonObject json, string key, bool defaultVal) =>
        (json ?? throw new ArgumentNullException(nameof(json)))[key] is { } value ? value.GetValue<bool>() : defaultVal;

    private static JsonNode Required(JsonObject json, string key) =>
        json[key] ?? throw new KeyNotFoundException($"The key \"{key}\" is missing.");

    private static bool IsBadData(Exception e) =>
        e is System.Text.Json.JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException;

    private void RaiseState(enUpdateState state, string info) => _onStateChanged?.Invoke(state, info);

    private void RaiseError(enUpdateErrCode code, string info) => _onUpdateError?.Invoke(code, info);
}
