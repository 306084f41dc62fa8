/*
 * Starts named-asset loads on the loader's bundle, keeps their tasks in a dictionary by name, and
 * passes the results on when polled. DoLoadAsset adds a task; PollLoads takes the finished ones
 * out and gives them to OnAssetLoad, with null for a load that failed or was cancelled. While a
 * task is in the dictionary, CanBeRecycled answers false.
 */
using Engine.Assets;
using Engine.Diagnostics;

namespace Client.Resources;

/// <summary>The bundle loader that reads assets with asynchronous named-asset loads, one per name at a time.</summary>
public sealed class StandardBundleAssetLoader : BundleAssetLoader
{
    private readonly Dictionary<string, Task<BundleAsset?>> _loadingAssetDic = new(StringComparer.Ordinal);
    private readonly List<string> _finishedScratch = [];

    public bool HasLoadsInFlight => _loadingAssetDic.Count > 0;

    public override void DoLoadAsset(string resName)
    {
        // A second request for a name still loading adds nothing; the result of the first load
        // serves both.
        if (Bundle is null || _loadingAssetDic.ContainsKey(resName))
        {
            return;
        }

        var io = AssetBundleManager.Instance?.Io ?? BundleIO.Files;
        _loadingAssetDic.Add(resName, io.LoadAssetAsync(Bundle, resName));
    }

    /// <summary>Hands over every asset load that has finished; the asset manager calls it once per frame.</summary>
    public void PollLoads()
    {
        if (_loadingAssetDic.Count == 0)
        {
            return;
        }

        // Finished names are collected first, so the dictionary is not changed while it is being
        // enumerated.
        _finishedScratch.Clear();
        foreach (var (name, load) in _loadingAssetDic)
        {
            if (load.IsCompleted)
            {
                _finishedScratch.Add(name);
            }
        }

        foreach (var name in _finishedScratch)
        {
            // The entry goes before the hand-over, so a request for the same name made from
            // OnAssetLoad starts a new load instead of being ignored.
            _loadingAssetDic.Remove(name, out var load);
            if (!load!.IsCompletedSuccessfully)
            {
                Log.Error("asset:{0} in bundle {1} could not be read: {2}", name, AssetBundleName,
                    load.Exception?.GetBaseException().Message ?? "the load was cancelled");
            }

            OnAssetLoad(name, load.IsCompletedSuccessfully ? load.Result : null);
        }

        _finishedScratch.Clear();
    }

    public override void OnBundleLoaded(AssetBundle bundle)
    {
        if (bundle is null)
        {
            Log.Error("assetBundle:{0} is not exist", AssetBundleName);
            return;
        }

        base.OnBundleLoaded(bundle);
    }

    public override void Recycle()
    {
        base.Recycle();
        if (_loadingAssetDic.Count > 0)
        {
            // Forgetting the tasks does not stop them; their results are simply not handed over.
            _loadingAssetDic.Clear();
            Log.Error("recycle loader when asset is async loading may be caused some unknown problems");
        }
    }

    public override bool CanBeRecycled() => IsUnused && _loadingAssetDic.Count == 0;
}
