using Client.Core.Pool;
using Engine.Assets;

namespace Client.Resources;

/// <summary>How many requests hold one asset of a bundle loader, and the asset once it has arrived.</summary>
public sealed class AssetRef : IPoolObject
{
    private BundleAsset? mObj;
    private int mRefCount;

    public string AssetName { get; set; } = string.Empty;

    public BundleAsset? Asset => mObj;

    public int RefCount => mRefCount;

    public void SetAsset(BundleAsset? asset) => mObj = asset;

    public void IncreaseRef() => mRefCount++;

    public void DecreaseRef() => mRefCount--;

    public bool IsUnused() => mRefCount <= 0;

    public void Recycle()
    {
        mObj = null;
        mRefCount = 0;
        AssetName = string.Empty;
    }
}
