using Client.Core.Utils;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Platform;

namespace Client.Resources;

/// <summary>
/// Where every bundle file is found: an ordered chain of resolvers (hot update first, then sub-packages), and the
/// packaged files for any name that none of them claims. Bundle names come from lists and scripts, so a name is
/// checked before it becomes a path and every path stays under its root folder.
/// </summary>
public static class ResourcePath
{
    /// <summary>Folder, under the persistent root, of patched bundles in their final form.</summary>
    public const string ResSavePath = "respath";

    /// <summary>Folder, under the persistent root, of downloads that wait for recompression and of the download records.</summary>
    public const string ResDownloadPath = "resdownload";

    private static readonly List<PatchPathFunc> _patchPathfuncList = [];
    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;

    /// <summary>
    /// A resolver. True claims the name; a claimed name with an empty path is the resolver's bundle but not on this
    /// device, and the packaged file of that name is not consulted.
    /// </summary>
    public delegate bool PatchPathFunc(string abPath, out string path);

    /// <summary>The app's writable data folder.</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ?? throw NoRoots();
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The folder of the files packaged with the app (bundles, the manifest bundle, "version.json").</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ?? throw NoRoots();
        set => _streamingAssetsPath = Path.GetFullPath(value);
    }

    /// <summary>Takes both roots from the application's paths; the start-up calls it before anything loads.</summary>
    public static void UseAppPaths(AppPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        PersistentDataPath = paths.PersistentDataFolder;
        StreamingAssetsPath = paths.ContentFolder;
    }

    /// <summary>{persistent}/{relativeDir}/{fileName}; a name that would leave the folder throws.</summary>
    public static string CombineFileSavePath(string relativeDir, string fileName) =>
        Utils.CombineUnder(Utils.CombineUnder(PersistentDataPath, relativeDir), fileName);

    /// <summary>{packaged}/{abPath}; a name that would leave the folder throws.</summary>
    public static string GetFileStreamingAssetPath(string abPath) => Utils.CombineUnder(StreamingAssetsPath, abPath);

    public static void RegisterPatchFunc(PatchPathFunc func) => _patchPathfuncList.Add(func ?? throw new ArgumentNullException(nameof(func)));

    /// <summary>
    /// The file of a bundle: the first resolver that claims the name decides (false when it has no file);
    /// unclaimed names lie in the packaged files. A name outside the bundle-name rule is refused with an error.
    /// </summary>
    public static bool TryGetResPath(string abPath, out string path)
    {
        path = string.Empty;
        if (!BundleNames.IsValid(abPath, out var reason))
        {
            Log.Error("refused bundle name \"{0}\": {1}", abPath, reason);
            return false;
        }

        foreach (var resolver in _patchPathfuncList)
        {
            if (resolver(abPath, out var claimed))
            {
                path = claimed ?? string.Empty;
                return path.Length > 0;
            }
        }

        path = GetFileStreamingAssetPath(abPath);
        return true;
    }

    private static InvalidOperationException NoRoots() =>
        new("ResourcePath has no root folders yet; the start-up sets them from the application paths (UseAppPaths).");
}
