using Engine.Assets;
using Engine.Diagnostics;

namespace Client.Resources;

public sealed partial class AssetBundleManager
{
    /// <summary>Reads the manifest bundle over as many frames as its loads take, then registers every bundle it lists.</summary>
    private sealed class ManifestReader
    {
        private readonly AssetBundleManager manager;
        private readonly AssetBundleFileRef manifestRef;
        private readonly string path;
        private Task<BundleAsset?>? assetLoad;

        private ManifestReader(AssetBundleManager manager, string path)
        {
            this.manager = manager;
            this.path = path;
            manifestRef = new AssetBundleFileRef(manager, ManifestBundleName, null);
            manifestRef.StartLoadBundle(path);
        }

        public static ManifestReader? Begin(AssetBundleManager manager)
        {
            if (!TryGetAssetBundlePath(ManifestBundleName, out var path))
            {
                Log.Error("not exist manifest bundle at path:{0}", path);
                manager.IsInitFailed = true;
                return null;
            }

            return new ManifestReader(manager, path);
        }

        public void Step()
        {
            if (manager.IsInitFailed)
            {
                return;
            }

            if (assetLoad is null)
            {
                if (!manifestRef.IsDone)
                {
                    return;
                }

                if (manifestRef.Bundle is null)
                {
                    Fail(path + " is not a assetBundle.AssetBundleManager init failed.");
                    return;
                }

                assetLoad = manager.Io.LoadAssetAsync(manifestRef.Bundle, ManifestName);
            }

            if (!assetLoad.IsCompleted)
            {
                return;
            }

            var manifest = Read(assetLoad);
            if (manifest is null)
            {
                Fail(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Failed to load assetbundle manifest at path {0}, name {1}", path, ManifestBundleName));
                return;
            }

            foreach (var name in manifest.GetAllAssetBundles())
            {
                manager.mAssetBundleRefsDic[name] = new AssetBundleFileRef(manager, name, [.. manifest.GetAllDependencies(name)]);
            }

            manifestRef.ReleaseBundle();
            manager.IsInitialized = true;
        }

        private static AssetBundleManifest? Read(Task<BundleAsset?> load)
        {
            if (!load.IsCompletedSuccessfully || load.Result is null)
            {
                return null;
            }

            try
            {
                return AssetBundleManifest.FromJson(load.Result.Text);
            }
            catch (AssetBundleException e)
            {
                Log.Error(e.Message);
                return null;
            }
        }

        private void Fail(string message)
        {
            Log.Error(message);
            manifestRef.ReleaseBundle();
            manager.IsInitFailed = true;
        }
    }
}
