/*
 * Loads the manifest bundle without blocking and turns its list into the manager's bundle
 * references. Begin resolves the path and starts the file read; the manager's Update then calls
 * Step until IsInitialized is set. Step polls first the bundle read, then the asset read, and
 * registers the listed names once both are done. A failure sets IsInitFailed, after which Step
 * returns at once.
 */
using Engine.Assets;
using Engine.Diagnostics;

namespace Client.Resources;

public sealed partial class AssetBundleManager
{
    /// <summary>Reads the manifest bundle over as many frames as its loads take, then registers every bundle it lists.</summary>
    private sealed class ManifestReader
    {
        private readonly AssetBundleManager _manager;
        private readonly AssetBundleFileRef _manifestRef;
        private readonly string _path;
        private Task<BundleAsset?>? _assetLoad;

        private ManifestReader(AssetBundleManager manager, string path)
        {
            _manager = manager;
            _path = path;
            // Kept out of _assetBundleRefsDic, so hold counts and the unload list do not touch it;
            // the reader releases it itself.
            _manifestRef = new AssetBundleFileRef(manager, ManifestBundleName, null);
            _manifestRef.StartLoadBundle(path);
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
            if (_manager.IsInitFailed)
            {
                return;
            }

            if (_assetLoad is null)
            {
                // IsDone must be read before Bundle, because its getter is what moves the finished
                // task's result into Bundle.
                if (!_manifestRef.IsDone)
                {
                    return;
                }

                if (_manifestRef.Bundle is null)
                {
                    Fail(_path + " is not a assetBundle.AssetBundleManager init failed.");
                    return;
                }

                _assetLoad = _manager.Io.LoadAssetAsync(_manifestRef.Bundle, ManifestName);
            }

            if (!_assetLoad.IsCompleted)
            {
                return;
            }

            var manifest = Read(_assetLoad);
            if (manifest is null)
            {
                Fail(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Failed to load assetbundle manifest at path {0}, name {1}", _path, ManifestBundleName));
                return;
            }

            foreach (var name in manifest.GetAllAssetBundles())
            {
                // The indexer replaces a reference registered earlier under the same name.
                // Dependencies go in as names and are looked up on first use, so listing order
                // does not matter.
                _manager._assetBundleRefsDic[name] = new AssetBundleFileRef(_manager, name, [.. manifest.GetAllDependencies(name)]);
            }

            _manifestRef.ReleaseBundle();
            // Set last, so that the next Update starts queued loads against the full dictionary.
            _manager.IsInitialized = true;
        }

        private static AssetBundleManifest? Read(Task<BundleAsset?> load)
        {
            // Success is tested first, since Result would throw for a failed or cancelled load.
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
            _manifestRef.ReleaseBundle();
            _manager.IsInitFailed = true;
        }
    }
}
