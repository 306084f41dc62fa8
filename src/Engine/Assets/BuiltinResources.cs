namespace Engine.Assets;

/// <summary>
/// The resources that ship with the application, addressed by path rather than by bundle. In the packaged
/// content folder, "edition/{name}.json" is "Edition/{name}" and "builtin/{path}.{ext}" is "{path}": "builtin/font/fontexpand.txt"
/// is "Font/FontExpand". Paths are looked up case-insensitively and without extension. A loaded resource is kept
/// until <see cref="Unload"/>, so loading it again hands out the same asset. Safe from any thread.
/// </summary>
public sealed class BuiltinResources
{
    public const string EditionFolder = "edition";
    public const string BuiltinFolder = "builtin";
    public const string BundleName = "resources";

    private readonly Dictionary<string, string> _files = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BundleAsset> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly string _root;

    /// <summary>Indexes the two folders under <paramref name="contentFolder"/>; either may be absent.</summary>
    public BuiltinResources(string contentFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentFolder);
        _root = Path.GetFullPath(contentFolder);
        foreach (var folder in (string[])[EditionFolder, BuiltinFolder])
        {
            var full = Path.Combine(_root, folder);
            if (!Directory.Exists(full))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(_root, file).Replace(Path.DirectorySeparatorChar, '/');
                if (!_files.TryAdd(PathOf(relative), relative))
                {
                    throw new InvalidDataException($"built-in resource \"{PathOf(relative)}\" is both {_files[PathOf(relative)]} and {relative}");
                }
            }
        }
    }

    public IReadOnlyCollection<string> Paths => _files.Keys;

    /// <summary>The resource path of a packaged file: "edition/localhost.json" gives "Edition/localhost", "builtin/a/b.png" gives "a/b".</summary>
    public static string PathOf(string packagedFile)
    {
        ArgumentNullException.ThrowIfNull(packagedFile);
        var slash = packagedFile.IndexOf('/');
        var folder = slash < 0 ? packagedFile : packagedFile[..slash];
        var rest = slash < 0 ? string.Empty : packagedFile[(slash + 1)..];
        var dot = rest.LastIndexOf('.');
        var stem = dot > rest.LastIndexOf('/') + 1 ? rest[..dot] : rest;
        return folder == EditionFolder ? "Edition/" + stem : stem;
    }

    /// <summary>The resource at <paramref name="path"/>, or null when there is none. A path that could leave the folder is refused.</summary>
    public BundleAsset? Load(string path)
    {
        CheckPath(path);
        lock (_loaded)
        {
            if (_loaded.TryGetValue(path, out var loaded))
            {
                return loaded;
            }
        }

        if (!_files.TryGetValue(path, out var relative))
        {
            return null;
        }

        var asset = new BundleAsset(BundleName, relative, AssetKinds.OfFileName(relative), File.ReadAllBytes(Path.Combine(_root, relative)));
        lock (_loaded)
        {
            return _loaded.TryAdd(path, asset) ? asset : _loaded[path];
        }
    }

    /// <summary>The file is read on a worker thread; the path is checked at once.</summary>
    public Task<BundleAsset?> LoadAsync(string path)
    {
        CheckPath(path);
        return Task.Run(() => Load(path));
    }

    /// <summary>Forgets a loaded resource; its next load reads the file again. False when it was not loaded.</summary>
    public bool Unload(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (_loaded)
        {
            return _loaded.Remove(path);
        }
    }

    private static void CheckPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var reason = path.Length == 0 ? "it is empty"
            : path.Contains('\\') ? "it holds a backslash"
            : path.StartsWith('/') ? "it is absolute"
            : path.Contains("..", StringComparison.Ordinal) ? "it holds \"..\""
            : path.Contains(':') ? "it holds a colon (drive or scheme)"
            : null;
        if (reason is not null)
        {
            throw new ArgumentException($"built-in resource path \"{path}\" is refused: {reason}", nameof(path));
        }
    }
}
