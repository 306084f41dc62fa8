using System.Text;
using Engine.Assets;

namespace ContentPacker;

/// <summary>
/// Builds a content folder into bundle files, the manifest bundle, the packaged files and the patch list.
/// The output depends only on the input: entries and bundles are sorted and nothing carries a time.
/// </summary>
public sealed class Packer(PackerOptions options)
{
    private const string ManifestAssetFile = "assetbundlemanifest";

    public PackResult Run()
    {
        var (assets, plainFiles) = ContentLayout.Plan(options.ContentRoot);
        var roomProblems = RoomChecks.CheckTemplates(RoomTemplate.ReadAll(options.ContentRoot));
        if (roomProblems.Count > 0)
        {
            throw new ContentException(string.Join(Environment.NewLine, roomProblems));
        }
        var keyBytes = options.KeyFile is null ? null : ReadKeyFile(options.KeyFile);
        var inputs = assets.Select(a => a.SourcePath).Concat(plainFiles.Select(f => f.SourcePath));
        var digest = PackState.DigestOf(options.ContentRoot, inputs, keyBytes, options.Compress);

        var previous = PackState.Read(options.OutputRoot);
        var bundleNames = assets.Select(a => a.BundleName).Distinct().Order(StringComparer.Ordinal).ToArray();
        if (!options.Force && previous is not null && previous.Digest == digest && previous.IsComplete(options.OutputRoot))
        {
            return new PackResult(true, bundleNames, assets.Count, []);
        }

        var contents = assets.ToDictionary(a => a, a => ReadChecked(a));
        var bundles = assets.GroupBy(a => a.BundleName, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.OrderBy(a => a.AssetName, StringComparer.Ordinal).ToArray(), StringComparer.Ordinal);
        CheckDuplicates(bundles);
        var dependencies = DependencyGraph.Close(DirectDependencies(bundles, contents));
        var key = keyBytes is null ? null : BundleKey.FromJson(Encoding.UTF8.GetString(keyBytes), options.KeyFile!);

        var output = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in bundleNames)
        {
            var entries = bundles[name].Select(a => new BundleEntry(a.AssetName, a.Kind, contents[a])).ToArray();
            var file = AssetBundleWriter.Write(name, entries, options.Compress);
            if (ContentLayout.EncipheredBundles.Contains(name))
            {
                file = BundleCipher.Encrypt(file, key ?? throw new ContentException(
                    $"The bundle '{name}' ships enciphered, so the packer needs a key file (--key)."));
            }
            output[name] = file;
        }
        // The enciphered bundles stay out of the manifest: their loader registers them itself, as enciphered, and a
        // manifest entry read later would replace that registration with a plain one.
        var manifest = new AssetBundleManifest(bundleNames.Where(n => !ContentLayout.EncipheredBundles.Contains(n))
            .Select(n => KeyValuePair.Create(n, dependencies[n])));
        output[BundleNames.ManifestBundleName] = AssetBundleWriter.Write(BundleNames.ManifestBundleName,
            [new BundleEntry(ManifestAssetFile, AssetKind.Bytes, Encoding.UTF8.GetBytes(manifest.ToJson()))], options.Compress);

        var patchList = PatchList.Build(ReadPackagedVersion(plainFiles), output.Select(o => (o.Key, o.Value)));
        output[PatchList.FileName] = Encoding.UTF8.GetBytes(patchList);
        foreach (var file in plainFiles)
        {
            if (!output.TryAdd(file.OutputName, File.ReadAllBytes(Path.Combine(options.ContentRoot, file.SourcePath))))
            {
                throw new ContentException($"content/{file.SourcePath}: would overwrite the packer's own output '{file.OutputName}'");
            }
        }

        WriteOutput(output, previous);
        new PackState(digest, [.. output.Keys.Order(StringComparer.Ordinal)]).Write(options.OutputRoot);
        return new PackResult(false, bundleNames, assets.Count, [.. output.Keys.Order(StringComparer.Ordinal)]);
    }

    private byte[] ReadChecked(PlannedAsset asset)
    {
        var bytes = File.ReadAllBytes(Path.Combine(options.ContentRoot, asset.SourcePath));
        if (RoomWallImages.IsShapes(asset.SourcePath))
        {
            return RoomWallImages.Write(asset.SourcePath, bytes);
        }
        ContentChecks.Check(asset, bytes);
        return bytes;
    }

    private static byte[] ReadKeyFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"The key file '{path}' could not be read: {e.Message}", e);
        }
    }

    private static void CheckDuplicates(Dictionary<string, PlannedAsset[]> bundles)
    {
        foreach (var (bundle, assets) in bundles)
        {
            // Two scripts "a/b.lua" and "a.b.lua" and the like would map to one name; lookups are case-insensitive too.
            var clash = assets.GroupBy(a => a.AssetName, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
            if (clash is not null)
            {
                throw new ContentException($"Bundle '{bundle}': the files {string.Join(" and ", clash.Select(a => "content/" + a.SourcePath))} both become the asset \"{clash.Key}\"");
            }
        }
    }

    private static Dictionary<string, IReadOnlySet<string>> DirectDependencies(
        Dictionary<string, PlannedAsset[]> bundles, Dictionary<PlannedAsset, byte[]> contents)
    {
        var direct = bundles.Keys.ToDictionary(b => b, _ => (IReadOnlySet<string>)new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var (bundle, assets) in bundles)
        {
            foreach (var asset in assets.Where(a => a.Kind is AssetKind.Template or AssetKind.Atlas or AssetKind.Material or AssetKind.Mixer))
            {
                foreach (var reference in TemplateReferences.Find(asset, contents[asset]))
                {
                    if (!bundles.TryGetValue(reference.BundleName, out var target))
                    {
                        throw new ContentException($"content/{asset.SourcePath}: refers to the bundle '{reference.BundleName}', which the content does not have");
                    }
                    if (!target.Any(a => Matches(a.AssetName, reference.AssetName)))
                    {
                        throw new ContentException($"content/{asset.SourcePath}: refers to \"{reference.AssetName}\", which the bundle '{reference.BundleName}' does not have");
                    }
                    if (reference.BundleName != bundle)
                    {
                        ((SortedSet<string>)direct[bundle]).Add(reference.BundleName);
                    }
                }
            }
        }
        return direct;
    }

    private static bool Matches(string assetName, string wanted) =>
        string.Equals(assetName, wanted, StringComparison.OrdinalIgnoreCase) ||
        string.Equals(AssetNames.ShortName(assetName), wanted, StringComparison.OrdinalIgnoreCase);

    private int ReadPackagedVersion(IReadOnlyList<PlainFile> plainFiles)
    {
        var versionFile = plainFiles.FirstOrDefault(f => f.OutputName == PatchList.VersionFileName)
                          ?? throw new ContentException($"content/packaged/{PatchList.VersionFileName} is missing; it carries the packaged resource version.");
        return PatchList.ReadVersion(Path.Combine(options.ContentRoot, versionFile.SourcePath));
    }

    private void WriteOutput(Dictionary<string, byte[]> output, PackState? previous)
    {
        var root = Path.GetFullPath(options.OutputRoot);
        Directory.CreateDirectory(root);
        foreach (var stale in previous?.Files.Except(output.Keys, StringComparer.Ordinal) ?? [])
        {
            // Only names this packer wrote, and only inside its own folder, whatever the state file says.
            var path = Path.GetFullPath(Path.Combine(root, stale));
            if (path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
            {
                File.Delete(path);
            }
        }
        foreach (var (name, bytes) in output)
        {
            var path = Path.Combine(root, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }
}
