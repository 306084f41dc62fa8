using Client.Resources;

namespace Updater;

/// <summary>
/// Turns fetched bundles into the runtime LZ4 form. Only the mode with recompression off is built: nothing is
/// ever queued, so the completion callback is only stored and both counters stay 0, which makes every pass count
/// as recompressed. Switching recompression on is refused where it is asked for.
/// </summary>
public static class AssetBundleRecompressMgr
{
    private static Action<ResInfo, bool>? _recompressCompleteFunc;
    private static ThreadPriority _threadPriority = ThreadPriority.BelowNormal;

    /// <summary>Recompressions ever queued in this process.</summary>
    public static int TotalRecompressNum { get; set; }

    /// <summary>Recompressions finished, successfully or not.</summary>
    public static int AlreadyRecompressNum { get; set; }

    public static bool IsRecompressFinished => AlreadyRecompressNum == TotalRecompressNum;

    /// <summary>The single completion callback and the background priority; the last call wins.</summary>
    public static void SetCompleteFunc(Action<ResInfo, bool>? completeFunc, ThreadPriority threadPriority)
    {
        _recompressCompleteFunc = completeFunc;
        _threadPriority = threadPriority;
    }

    /// <summary>The callback last set, for the fetching sides that check whose it is.</summary>
    public static Action<ResInfo, bool>? CompleteFunc => _recompressCompleteFunc;

    public static ThreadPriority CompleteThreadPriority => _threadPriority;

    public static void RecompressAsync(ResInfo resInfo) =>
        throw new NotSupportedException($"Bundle recompression is not built in this client, so \"{resInfo?.AbName}\" cannot be queued; leave NeedRecompressAssetBundle off.");

    public static bool IsRecompressed(ResInfo resInfo) =>
        throw new NotSupportedException($"Bundle recompression is not built in this client, so \"{resInfo?.AbName}\" has no record; leave NeedRecompressAssetBundle off.");
}
