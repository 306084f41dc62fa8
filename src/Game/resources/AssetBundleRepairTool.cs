using System.Collections;
using System.Globalization;
using Client.Core.Session;
using Client.Core.Utils;
using Engine.Diagnostics;
using Engine.Web;
using Updater;

namespace Client.Resources;

/// <summary>
/// Downloads a damaged bundle again: the hot update's entry of the name, else the sub-package entry, is fetched up to
/// three times until its MD5 matches, and lands at the entry's final path, beside which it is written first under a
/// temporary name. Repairs are queued and run one at a time on the boot behaviour. Nothing in the client calls it;
/// the scripts may, when a bundle fails to load.
/// </summary>
public sealed class AssetBundleRepairTool
{
    public const int MaxRetryDownloadCount = 3;

    private readonly Queue<ResInfo> _repairQueue = new();
    private readonly Dictionary<string, Action<string>?> _repairDic = new(StringComparer.Ordinal);
    private Engine.Loop.Routine? _repairRun;

    public static AssetBundleRepairTool Instance { get; set; } = new();

    /// <summary>Queues a repair; false when the name is neither a hot-update nor a sub-package entry. A name already queued keeps its first callback.</summary>
    public bool RepairAssetBundle(string abName, Action<string>? repairCallBack)
    {
        ArgumentNullException.ThrowIfNull(abName);
        var entry = ResUpdateMgr.Instance.GetResInfo(abName) ?? SubPackageDownloadProxy.Instance.GetResInfo(abName);
        if (entry is null)
        {
            return false;
        }

        if (_repairDic.ContainsKey(abName))
        {
            return true;
        }

        _repairDic[abName] = repairCallBack;
        _repairQueue.Enqueue(entry);
        DoRepair();
        return true;
    }

    /// <summary>Starts the repair walk on the boot behaviour unless one runs.</summary>
    public void DoRepair()
    {
        if (_repairRun is { IsDone: false })
        {
            return;
        }

        var boot = ShellAccess.Boot?.Behaviour ?? throw new InvalidOperationException("Bundle repair runs on the boot behaviour GameInit, and there is none.");
        _repairRun = boot.StartRoutine(Repair());
    }

    private IEnumerator Repair()
    {
        while (_repairQueue.TryDequeue(out var entry))
        {
            Log.Error("start repair {0}", entry.AbName);
            var repaired = false;
            for (var tries = MaxRetryDownloadCount; tries > 0 && !repaired; tries--)
            {
                WebRequest request;
                try
                {
                    request = WebRequest.Get(CacheBreaker.Append(entry.Url, Engine.Loop.Time.Elapsed.ToString(CultureInfo.InvariantCulture)));
                }
                catch (ArgumentException e)
                {
                    Log.Error("refused repair address: {0}", e.Message);
                    break;
                }

                using (request)
                {
                    yield return request.Send();
                    repaired = request.Result == WebRequestResult.Success && Matches(entry, request.Data) && Place(entry, request.Data);
                    if (!repaired)
                    {
                        Log.Error(request.Error ?? $"the answer for {entry.AbName} does not match its entry ({HttpDownload.Shown(entry.Url)})");
                    }
                }
            }

            _repairDic.Remove(entry.AbName, out var callback);
            if (repaired)
            {
                callback?.Invoke(entry.ResPath);
            }
            else
            {
                Log.Error("repair assetBundle:" + entry.AbName + " failed.");
            }
        }

        _repairRun = null;
    }

    private static bool Matches(ResInfo entry, byte[] data) =>
        data.Length > 0 && data.Length == entry.Size && SubPackage.IsWellFormedMd5(entry.Md5) &&
        string.Equals(Utils.HashToMD5HexForLua(data), entry.Md5, StringComparison.Ordinal);

    /// <summary>Writes beside the final path and moves over it, so a cut write never replaces the bundle in use.</summary>
    private static bool Place(ResInfo entry, byte[] data)
    {
        var temporary = entry.ResPath + ResUpdateMgr.DownloadingSuffix;
        if (!Utils.WriteFile(temporary, data))
        {
            return false;
        }

        try
        {
            File.Move(temporary, entry.ResPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not put the repaired {0} in place: {1}", entry.AbName, e.Message);
            return false;
        }
    }
}
