/*
 * Requests bundles at normal queue priority for a given owner, throwing an error that names the
 * bundle when no asset manager exists.
 */
using Client.Resources;

namespace Client.Social;

internal static class SocialBundles
{
    public static BundleRequest Request(string bundleName, object owner) =>
        (AssetManager.Instance ?? throw new InvalidOperationException($"\"{bundleName}\" is requested through the asset manager, which does not exist yet"))
        .RequestAssetBundle(bundleName, owner, null, AssetBundleLoadQueue.Normal);
}
