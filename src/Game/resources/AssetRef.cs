using Client.Core.Pool;
using Engine.Assets;

namespace Client.Resources;

/// <summary>How many requests hold one asset of a bundle loader, and the asset once it has arrived.</summary>
public sealed class AssetRef : IPoolObject
{
    private BundleAsset? _obj;
    private int _refCount;

    public string AssetName { get; set; } = string.Empty;

    public BundleAsset? Asset => _obj;

    public int RefCount => _refCount;

    public void SetAsset(BundleAsset? asset) => _obj = asset;

    public void IncreaseRef() => _refCount++;

    public void DecreaseRef() => _refCount--;

    public bool IsUnused() => _refCount <= 0;

    public void Recycle()
    {
        _obj = null;
        _refCount = 0;
        AssetName = string.Empty;
    }
}
