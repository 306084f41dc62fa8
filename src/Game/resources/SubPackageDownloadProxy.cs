using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Text;
using Client.Core.Session;
using Client.Core.Utils;
using Engine.Core;
using Engine.Loop;
using Engine.Diagnostics;
using Engine.Web;
using Updater;

namespace Client.Resources;

/// <summary>
/// The sub-packages: bundles left out of the installed package and fetched later, gated by the player's level. This
/// part reads the list "subpackage.txt", unpacks group packs, keeps the record of unpacked packs and answers as the
/// second bundle-path resolver; the download thread and its main-thread side are in the other part of the class.
/// </summary>
public sealed partial class SubPackageDownloadProxy : Behaviour
{
    public const string ListTitle = "morvek";
    public const string RecordFileName = "record.txt";

    public static readonly int subpackageMaxLevel = 999;
    public static readonly int defaultVersion = 1010000;

    /// <summary>Seconds between two fetches of a list that did not arrive or did not read.</summary>
    public const float ListRetrySeconds = 5f;

    private const int UnpackBufferLength = 10240;

    private static SubPackageDownloadProxy? _instance;

    private readonly Dictionary<string, SubPackage> _packageInfos = new(StringComparer.Ordinal);
    private readonly List<SubPackage> _packageList = [];

    // Written by the download thread after unpacking, read by the main thread: guarded by itself.
    private readonly HashSet<string> _recordDic = new(StringComparer.Ordinal);

    /// <summary>A valid list has been read.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The component; the first use adds it to the boot object.</summary>
    public static SubPackageDownloadProxy Instance
    {
        get
        {
            if (_instance is { IsDestroyed: false } recorded)
            {
                return recorded;
            }

            var boot = ShellAccess.Boot?.Behaviour ?? throw new InvalidOperationException("The sub-package download lives on the boot behaviour GameInit, and there is none.");
            _instance = boot.GameObject.AddComponent<SubPackageDownloadProxy>();
            return _instance;
        }
    }

    /// <summary>The entries in walking order.</summary>
    public IReadOnlyList<SubPackage> PackageList => _packageList;

    private static string RecordPath => ResourcePath.CombineFileSavePath(ResourcePath.ResDownloadPath, RecordFileName);

    /// <summary>Starts fetching the list, reads the unpack record and takes over the recompression callback.</summary>
    public void LoadSubPackageTable()
    {
        StartRoutine(LoadTable());
        ReadRecord();
        AssetBundleRecompressMgr.SetCompleteFunc(OnAssetBundleRecompress, ThreadPriority.BelowNormal);
    }

    /// <summary>Reads the list; false, changing nothing, when its first line is not the title.</summary>
    public bool Serialize(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // A list saved with a byte-order mark reads as the same text.
        var text = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3) : Encoding.UTF8.GetString(bytes);
        var lines = text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0].Trim() != ListTitle)
        {
            return false;
        }

        var inFileOrder = new List<SubPackage>();
        var seen = new Dictionary<string, SubPackage>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1))
        {
            if (SubPackage.Parse(line) is not { } entry)
            {
                continue;
            }

            entry.Owner = this;

            // A bundle of an unpacked pack listed after the pack is wanted from the pack's level.
            if (!string.IsNullOrEmpty(entry.GroupPackage) && IsRecord(entry.GroupPackage) && seen.TryGetValue(entry.GroupPackage, out var pack))
            {
                entry.NeedLvl = pack.NeedLvl;
            }

            seen[entry.AbName] = entry;
            _packageInfos[entry.AbName] = entry;
            inFileOrder.Add(entry);
        }

        var below = inFileOrder.Where(e => e.NeedLvl < subpackageMaxLevel).ToList();

        // Ordinal, so every culture walks in the same order.
        below.Sort((a, b) =>
        {
            var byLevel = a.NeedLvl.CompareTo(b.NeedLvl);
            if (byLevel != 0)
            {
                return byLevel;
            }

            var byLength = a.AbName.Length.CompareTo(b.AbName.Length);
            return byLength != 0 ? byLength : string.CompareOrdinal(a.AbName, b.AbName);
        });
        _packageList.AddRange(below);
        _packageList.AddRange(inFileOrder.Where(e => e.NeedLvl >= subpackageMaxLevel));
        return true;
    }

    public void ReadRecord()
    {
        var lines = File.Exists(RecordPath) ? File.ReadAllLines(RecordPath, Encoding.UTF8) : [];
        lock (_recordDic)
        {
            _recordDic.Clear();
            foreach (var line in lines.Where(l => l.Length > 0))
            {
                _recordDic.Add(line);
            }
        }
    }

    public void WriteRecord(string groupPackage)
    {
        ArgumentNullException.ThrowIfNull(groupPackage);
        lock (_recordDic)
        {
            _recordDic.Add(groupPackage);
            Directory.CreateDirectory(Path.GetDirectoryName(RecordPath)!);
            File.WriteAllLines(RecordPath, _recordDic.Order(StringComparer.Ordinal), new UTF8Encoding(false));
        }
    }

    public bool IsRecord(string groupPackage)
    {
        lock (_recordDic)
        {
            return _recordDic.Contains(groupPackage);
        }
    }

    public SubPackage? GetSubPackage(string abName) => _packageInfos.GetValueOrDefault(abName);

    public ResInfo? GetResInfo(string abName) => GetSubPackage(abName);

    /// <summary>The resolver: claims every name of the list; a claimed name with an empty path is not on the device yet.</summary>
    public bool GetSubpackagePathAndVerify(string abName, out string path)
    {
        path = string.Empty;
        if (!_packageInfos.TryGetValue(abName, out var entry))
        {
            return false;
        }

        if (!entry.HasVerification && !IsQueued(abName))
        {
            entry.CheckVerification();
        }

        if (entry.HasVerification)
        {
            path = entry.ResPath;
        }

        return true;
    }

    /// <summary>Every entry from <paramref name="startLvl"/> to <paramref name="endLvl"/> is verified, and there is one; the flags only, no file is read.</summary>
    public bool HasDownLoaded(int startLvl, int endLvl)
    {
        var any = false;
        foreach (var entry in InRange(startLvl, endLvl))
        {
            if (!entry.HasVerification)
            {
                return false;
            }

            any = true;
        }

        return any;
    }

    /// <summary>The entries in range that are neither verified nor downloaded add up to no more than the allowance.</summary>
    public bool RoughDownloaded(int startLvl, int endLvl, long ignoreNotDownloadSize)
    {
        if (_packageList.Count == 0)
        {
            return false;
        }

        foreach (var entry in InRange(startLvl, endLvl))
        {
            if (!entry.CheckVerification() && !entry.IsDownLoaded)
            {
                ignoreNotDownloadSize -= entry.Size;
                if (ignoreNotDownloadSize < 0)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The distinct levels in walking order.</summary>
    public int[] GetSubpackageLevels()
    {
        var levels = new List<int>();
        var last = -1;
        foreach (var entry in _packageList)
        {
            if (entry.NeedLvl != last)
            {
                levels.Add(entry.NeedLvl);
                last = entry.NeedLvl;
            }
        }

        return [.. levels];
    }

    /// <summary>
    /// Unpacks a downloaded group pack into the bundle folder. A member is written under a temporary name and kept
    /// only when it is an entry of the list and its size and MD5 match that entry; an existing member is never
    /// overwritten. The pack is deleted and recorded even when a record failed, so a damaged pack is not unpacked again.
    /// </summary>
    public void UnPack(SubPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (package.Group <= 0 || !File.Exists(package.ResDownloadPath))
        {
            return;
        }

        using (var pack = new FileStream(package.ResDownloadPath, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            var buffer = new byte[UnpackBufferLength];
            while (UnpackRecord(pack, buffer, package.ResDownloadDirectory))
            {
            }
        }

        File.Delete(package.ResDownloadPath);
        WriteRecord(package.AbName);
    }

    protected override void OnDestroy()
    {
        OnDestroyDownloads();
        if (_instance == this)
        {
            _instance = null;
        }

        // The registration stays; a list that is gone claims no names, so every bundle falls back to the next resolver.
        if (_resolverOwner == this)
        {
            _resolverOwner = null;
        }
    }

    /// <summary>One record of a pack; false when the pack ends here.</summary>
    private bool UnpackRecord(FileStream pack, byte[] buffer, string folder)
    {
        if (!ReadExactly(pack, buffer, 2))
        {
            return false;
        }

        var nameLength = BinaryPrimitives.ReadInt16LittleEndian(buffer);
        if (nameLength < 0 || nameLength > buffer.Length)
        {
            Log.Error("unpack: a name length of {0} in {1} ends the pack", nameLength, pack.Name);
            return false;
        }

        if (!ReadExactly(pack, buffer, nameLength))
        {
            return false;
        }

        var name = Encoding.UTF8.GetString(buffer, 0, nameLength);
        string memberPath;
        try
        {
            memberPath = ResourcePath.CombineFileSavePath(folder, name);
        }
        catch (ArgumentException e)
        {
            Log.Error("unpack: refused member \"{0}\": {1}", name, e.Message);
            return false;
        }

        if (!ReadExactly(pack, buffer, 4))
        {
            Log.Error("unpack file:{0} failed", memberPath);
            return false;
        }

        long dataLength = BinaryPrimitives.ReadInt32LittleEndian(buffer);
        var entry = GetSubPackage(name);
        if (dataLength < 0 || entry is null || File.Exists(memberPath))
        {
            if (entry is null)
            {
                Log.Error("unpack: \"{0}\" is not an entry of the sub-package list; skipped", name);
            }

            return Skip(pack, buffer, dataLength, memberPath);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(memberPath)!);
        var temporary = memberPath + ResUpdateMgr.DownloadingSuffix;
        var complete = true;
        using (var member = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            var left = dataLength;
            while (left > 0)
            {
                var read = pack.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (read == 0)
                {
                    complete = false;
                    break;
                }

                member.Write(buffer, 0, read);
                left -= read;
            }
        }

        if (!complete)
        {
            Log.Error("unpack file:{0} failed", memberPath);
            File.Delete(temporary);
            return false;
        }

        if (!MatchesEntry(temporary, entry))
        {
            Log.Error("unpack file:{0} does not match its entry; not kept", memberPath);
            File.Delete(temporary);
            return true;
        }

        File.Move(temporary, memberPath, overwrite: false);
        if (ResUpdateMgr.Instance.NeedRecompressAssetBundle)
        {
            lock (_unPackQueue)
            {
                _unPackQueue.Enqueue(name);
            }
        }

        return true;
    }

    /// <summary>The file has the entry's size and its well-formed MD5; an empty or malformed MD5 never matches.</summary>
    internal static bool MatchesEntry(string file, ResInfo entry) =>
        SubPackage.IsWellFormedMd5(entry.Md5) &&
        new FileInfo(file).Length == entry.Size &&
        string.Equals(Utils.FileHashToMD5Hex(file, out _), entry.Md5, StringComparison.Ordinal);

    private static bool Skip(FileStream pack, byte[] buffer, long count, string memberPath)
    {
        while (count > 0)
        {
            var read = pack.Read(buffer, 0, (int)Math.Min(buffer.Length, count));
            if (read == 0)
            {
                Log.Error("unpack file:{0} failed", memberPath);
                return false;
            }

            count -= read;
        }

        return count == 0;
    }

    private static bool ReadExactly(Stream stream, byte[] buffer, int count)
    {
        var total = 0;
        while (total < count)
        {
            var read = stream.Read(buffer, total, count - total);
            if (read == 0)
            {
                return false;
            }

            total += read;
        }

        return true;
    }

    private IEnumerable<SubPackage> InRange(int startLvl, int endLvl)
    {
        foreach (var entry in _packageList)
        {
            if (entry.NeedLvl < startLvl)
            {
                continue;
            }

            if (entry.NeedLvl > endLvl)
            {
                yield break;
            }

            yield return entry;
        }
    }

    private IEnumerator LoadTable()
    {
        while (!IsInitialized)
        {
            var address = string.Format(CultureInfo.InvariantCulture, "{0}subpackage/subpackage.txt", ResUpdateMgr.Instance.RemoteUrl);
            WebRequest request;
            try
            {
                request = WebRequest.Get(CacheBreaker.Append(address, DateTime.Now.Ticks));
            }
            catch (ArgumentException e)
            {
                Log.Error("refused sub-package list address: {0}", e.Message);
                yield break;
            }

            using (request)
            {
                yield return request.Send();
                if (request.Result == WebRequestResult.Success)
                {
                    IsInitialized = Serialize(request.Data);
                    if (!IsInitialized)
                    {
                        Log.Error("subpackage remote data is error,url:{0}", HttpDownload.Shown(address));
                    }
                }
                else
                {
                    Log.Error(request.Error ?? "the sub-package list request failed");
                }
            }

            if (!IsInitialized)
            {
                yield return new WaitRealSeconds(ListRetrySeconds);
            }
        }
    }
}
