using Client.Core.Pool;
using Engine.Assets;

namespace Client.Resources;

/// <summary>
/// A pooled request for one asset of a bundle. The holder releases it exactly once; a release before the callback
/// cancels the callback, and a released request is not used again.
/// </summary>
public sealed class AssetRequest : IPoolObject
{
    private Action<AssetRequest>? _loadCallBack;

    public string AssetBundleName { get; private set; } = string.Empty;

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>The loaded asset, set before the callback; null when the request failed.</summary>
    public BundleAsset? Asset { get; private set; }

    /// <summary>The bundle or the asset could not be loaded; <see cref="Error"/> says why. The callback still comes.</summary>
    public bool IsFailed { get; private set; }

    public string Error { get; private set; } = string.Empty;

    public void Init(string abName, string resName, Action<AssetRequest>? callback)
    {
        AssetBundleName = abName;
        AssetName = resName;
        _loadCallBack = callback;
    }

    public void SetAsset(BundleAsset? asset) => Asset = asset;

    internal void SetFailed(string error)
    {
        Asset = null;
        IsFailed = true;
        Error = error;
    }

    /// <summary>Runs the callback at most once.</summary>
    public void DoAssetCallBack() =>
        RequestCallbacks.RunOnce(ref _loadCallBack, this, static r => $"asset callback of {r.AssetBundleName}:{r.AssetName}");

    public void Release() => AssetManager.Instance?.ReleaseAsset(this);

    public void Recycle()
    {
        AssetBundleName = string.Empty;
        AssetName = string.Empty;
        Asset = null;
        _loadCallBack = null;
        IsFailed = false;
        Error = string.Empty;
    }
}
