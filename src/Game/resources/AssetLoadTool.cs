using Client.Core.Pool;
using Engine.Assets;
using Engine.Diagnostics;

namespace Client.Resources;

/// <summary>
/// The asset requests that still wait for their asset, grouped by (bundle, asset) so that any number of requests
/// for one asset cost one load; their callbacks are delivered once per frame, in request order.
/// </summary>
public sealed class AssetLoadTool
{
    private readonly Queue<List<AssetRequest>> _freeRequestList = new();
    private readonly Dictionary<int, List<AssetRequest>> _assetLoaderDic = [];
    private readonly HashSet<int> _assetLoadedTable = [];
    private readonly List<int> _callBackTempList = [];
    private readonly AssetKeyTable _keys = new();

    // The list being served: a callback that releases a request of it must take it out of this list too.
    private List<AssetRequest>? _serving;

    /// <summary>The pair's key, handed out in order of first use from 1.</summary>
    public int MakeKey(string abName, string resName) => _keys.MakeKey(abName, resName);

    public AssetRequest? CreateAssetRequest(string abName, string resName, Action<AssetRequest>? callback)
    {
        if (string.IsNullOrEmpty(abName) || string.IsNullOrEmpty(resName))
        {
            Log.Error("abName:{0},resName:{1} has empty parame", abName, resName);
            return null;
        }

        var key = MakeKey(abName, resName);
        var request = ObjectPool<AssetRequest>.Instance.Spawn();
        request.Init(abName, resName, callback);
        if (!_assetLoaderDic.TryGetValue(key, out var pending))
        {
            pending = SpwanRequestList();
            _assetLoaderDic.Add(key, pending);
        }

        pending.Add(request);
        return request;
    }

    public void RecycleAssetRequest(AssetRequest? request)
    {
        if (request is null)
        {
            return;
        }

        var key = MakeKey(request.AssetBundleName, request.AssetName);
        _serving?.Remove(request);
        if (_assetLoaderDic.TryGetValue(key, out var pending) && pending.Remove(request) && pending.Count == 0)
        {
            _assetLoaderDic.Remove(key);
            _assetLoadedTable.Remove(key);
            DespwanRequestList(pending);
        }

        ObjectPool<AssetRequest>.Instance.Despawn(request);
    }

    /// <summary>The loaders' report of an arrived asset: every pending request of the pair gets it and is due.</summary>
    public void OnAssetLoaded(string abName, string resName, BundleAsset? asset)
    {
        var key = MakeKey(abName, resName);
        if (!_assetLoaderDic.TryGetValue(key, out var pending))
        {
            return;
        }

        foreach (var request in pending)
        {
            request.SetAsset(asset);
        }

        _assetLoadedTable.Add(key);
    }

    /// <summary>The loaders' report of an asset that will not come: every pending request of the pair fails and is due.</summary>
    public void OnAssetFailed(string abName, string resName, string error)
    {
        var key = MakeKey(abName, resName);
        if (!_assetLoaderDic.TryGetValue(key, out var pending))
        {
            return;
        }

        foreach (var request in pending)
        {
            request.SetFailed(error);
        }

        _assetLoadedTable.Add(key);
    }

    /// <summary>Delivers every due callback, in request order per pair.</summary>
    public void Update()
    {
        if (_assetLoadedTable.Count == 0)
        {
            return;
        }

        _callBackTempList.Clear();
        _callBackTempList.AddRange(_assetLoadedTable);
        foreach (var key in _callBackTempList)
        {
            // Taken out before serving: requests made by a callback wait in a new list for the next pass.
            _assetLoadedTable.Remove(key);
            if (!_assetLoaderDic.Remove(key, out var pending))
            {
                continue;
            }

            _serving = pending;
            while (pending.Count > 0)
            {
                var request = pending[0];
                pending.RemoveAt(0);
                request.DoAssetCallBack();
            }

            _serving = null;
            DespwanRequestList(pending);
        }

        _callBackTempList.Clear();
    }

    public List<AssetRequest> SpwanRequestList() => _freeRequestList.Count > 0 ? _freeRequestList.Dequeue() : [];

    public void DespwanRequestList(List<AssetRequest> list)
    {
        list.Clear();
        _freeRequestList.Enqueue(list);
    }

    internal int PendingCount(string abName, string resName) =>
        _assetLoaderDic.TryGetValue(MakeKey(abName, resName), out var pending) ? pending.Count : 0;
}
