using Client.Core.Table;


namespace Client.Resources;

/// <summary>
/// The client's bundle source: the resource layer's managers. The script host and the table manager each hold
/// one whole-bundle request on the Normal queue and poll it until it is done.
/// </summary>
public sealed class AssetManagerBundleSource : IBundleSource
{
    public void AddUnmanagedBundle(string bundleName, bool isEncrypted) =>
        Managers().Bundles.AddUnmanagedAbRef(AssetBundleManager.AppendExtensionToAbName(bundleName), isEncrypted);

    public IBundleLoad RequestBundle(string bundleName, object owner) =>
        new Load(Managers().Assets.RequestAssetBundle(bundleName, owner, null, AssetBundleLoadQueue.Normal));

    private static (AssetManager Assets, AssetBundleManager Bundles) Managers() =>
        (AssetManager.Instance ?? throw new InvalidOperationException("the asset manager is not there yet"),
            AssetBundleManager.Instance ?? throw new InvalidOperationException("the bundle manager is not there yet"));

    private sealed class Load(BundleRequest request) : IBundleLoad
    {
        public bool IsDone => request.IsFailed
            ? throw new InvalidOperationException($"bundle {request.AssetBundleName} failed to load: {request.Error}")
            : request.IsDone;

        public Engine.Assets.BundleAsset? LoadAsset(string assetName) => request.LoadAsset(assetName);

        public IReadOnlyList<Engine.Assets.BundleAsset> LoadAllAssets() => request.LoadAllAssets();

        public void Release(bool unloadImmediately) => request.Release(unloadImmediately);
    }
}
