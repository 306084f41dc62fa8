/*
 * Turns the content folder into the output folder, driven from start to end by Run. The planned
 * files are digested together with the settings, and a matching earlier pack ends the run there.
 * Otherwise the assets are read, checked, grouped by bundle and built as plain bundles. Later
 * steps add to one dictionary of output names and bytes, which reaches the disk only once it is
 * complete. The plain bundles are kept beside the enciphered ones because the sample patch is
 * compared with them, and the pack state is saved last.
 */
using System.Text;
using Client.Net.Wire;
using Client.Shell.Boot;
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
        var templates = RoomTemplate.ReadAll(options.ContentRoot);
        // Runs before the skip test below, so a room problem fails the pack even when the output
        // is up to date.
        var roomProblems = RoomChecks.CheckTemplates(templates);
        if (roomProblems.Count > 0)
        {
            throw new ContentException(string.Join(Environment.NewLine, roomProblems));
        }
        // The raw bytes are kept because PackSettings copies the key's text into the settings
        // file, while the parsed key does the enciphering.
        var keyBytes = options.KeyFile is null ? null : ReadSettingFile(options.KeyFile, "key");
        var key = keyBytes is null ? null : BundleKey.FromJson(Encoding.UTF8.GetString(keyBytes), options.KeyFile!);
        var settings = PackSettings(keyBytes);
        var sample = SamplePatch.Read(options.ContentRoot);
        var inputs = assets.Select(a => a.SourcePath).Concat(plainFiles.Select(f => f.SourcePath)).Concat(sample?.Inputs ?? []);
        // The key and constants files are not among the inputs; a change in them reaches the
        // digest through the composed settings bytes.
        var digest = PackState.DigestOf(options.ContentRoot, inputs, settings, options.Compress);

        var previous = PackState.Read(options.OutputRoot);
        var bundleNames = assets.Select(a => a.BundleName).Distinct().Order(StringComparer.Ordinal).ToArray();
        // IsComplete tests only that the files exist, so an output file edited by hand does not
        // cause a new pack; Force does.
        if (!options.Force && previous is not null && previous.Digest == digest && previous.IsComplete(options.OutputRoot))
        {
            return new PackResult(true, bundleNames, assets.Count, []);
        }

        // These bytes serve the dependency search, the build and the sample patch, so all three
        // see the same content.
        var contents = assets.ToDictionary(a => a, a => ReadChecked(a));
        // Sorting by asset name fixes the entry order inside a bundle, which keeps its bytes the
        // same from pack to pack.
        var bundles = assets.GroupBy(a => a.BundleName, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.OrderBy(a => a.AssetName, StringComparer.Ordinal).ToArray(), StringComparer.Ordinal);
        CheckDuplicates(bundles);
        // Needs the duplicate check done and throws on a cycle, so no bundle is built from content
        // that a loader could not resolve.
        var dependencies = DependencyGraph.Close(DirectDependencies(bundles, contents));

        var plain = BuildBundles(bundleNames, bundles, dependencies, a => contents[a]);
        var output = Encipher(plain, key);
        var packagedVersion = ReadPackagedVersion(plainFiles);
        // Built while output holds only the bundles and the manifest bundle, so the settings,
        // patch and plain files added below are not listed. It takes the enciphered bytes, which
        // are the ones shipped.
        var patchList = PatchList.Build(packagedVersion, output.Select(o => (o.Key, o.Value)));
        output[PatchList.FileName] = Encoding.UTF8.GetBytes(patchList);
        if (settings is not null)
        {
            output[PackagedSettings.FileName] = settings;
        }
        if (sample is not null)
        {
            AddSamplePatch(output, sample, packagedVersion, plain, bundleNames, bundles, dependencies, contents, key);
        }
        foreach (var (name, bytes) in SampleSubPackages.Build(output))
        {
            output[name] = bytes;
        }

        // Plain files come last and use TryAdd, so a file such as packaged/ui.abpack is refused
        // when a bundle of that name was built, instead of replacing it.
        foreach (var file in plainFiles)
        {
            if (!output.TryAdd(file.OutputName, File.ReadAllBytes(Path.Combine(options.ContentRoot, file.SourcePath))))
            {
                throw new ContentException($"content/{file.SourcePath}: would overwrite the packer's own output '{file.OutputName}'");
            }
        }

        WriteOutput(output, previous);
        // The records come from the packed scripts, so they are checked once the output is written; without a new
        // pack state the next pack starts over instead of skipping content that failed.
        var recordProblems = options.CheckRecords ? DungeonRecordCheck.Run(options.OutputRoot, key, templates) : [];
        if (recordProblems.Count > 0)
        {
            PackState.Delete(options.OutputRoot);
            throw new ContentException(string.Join(Environment.NewLine, recordProblems));
        }
        // The list holds every name written in this run, which lets the next pack find and remove
        // the ones it no longer produces.
        new PackState(digest, [.. output.Keys.Order(StringComparer.Ordinal)]).Write(options.OutputRoot);
        return new PackResult(false, bundleNames, assets.Count, [.. output.Keys.Order(StringComparer.Ordinal)]);
    }

    /// <summary>Every bundle and the manifest bundle, before enciphering.</summary>
    private Dictionary<string, byte[]> BuildBundles(string[] bundleNames, Dictionary<string, PlannedAsset[]> bundles,
        IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies, Func<PlannedAsset, byte[]> content)
    {
        var output = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in bundleNames)
        {
            // The content delegate decides where the bytes come from: the normal build passes
            // those already read, the sample patch swaps in its own files.
            var entries = bundles[name].Select(a => new BundleEntry(a.AssetName, a.Kind, content(a))).ToArray();
            output[name] = AssetBundleWriter.Write(name, entries, options.Compress);
        }
        // The enciphered bundles stay out of the manifest: their loader registers them itself, as enciphered, and a
        // manifest entry read later would replace that registration with a plain one.
        var manifest = new AssetBundleManifest(bundleNames.Where(n => !ContentLayout.EncipheredBundles.Contains(n))
            .Select(n => KeyValuePair.Create(n, dependencies[n])));
        // The manifest is itself a bundle with a single entry, and like the others it is compared
        // when a patch is built.
        output[BundleNames.ManifestBundleName] = AssetBundleWriter.Write(BundleNames.ManifestBundleName,
            [new BundleEntry(ManifestAssetFile, AssetKind.Bytes, Encoding.UTF8.GetBytes(manifest.ToJson()))], options.Compress);
        return output;
    }

    /// <summary>
    /// The missing key is only noticed when an enciphered bundle is reached, so content without
    /// scripts or settings packs without a key file. Other bundles keep the same byte array, not a
    /// copy.
    /// </summary>
    private static Dictionary<string, byte[]> Encipher(Dictionary<string, byte[]> plain, BundleKey? key) =>
        plain.ToDictionary(p => p.Key, p => !ContentLayout.EncipheredBundles.Contains(p.Key) ? p.Value
            : BundleCipher.Encrypt(p.Value, key ?? throw new ContentException(
                $"The bundle '{p.Key}' ships enciphered, so the packer needs a key file (--key).")), StringComparer.Ordinal);

    /// <summary>
    /// The sample patch: the bundles built again with the patch folder's files in place of the content's; a bundle
    /// whose plain bytes changed carries the patch version in the list and is written under patch/{version}/.
    /// </summary>
    private void AddSamplePatch(Dictionary<string, byte[]> output, SamplePatch sample, int packagedVersion, Dictionary<string, byte[]> plain,
        string[] bundleNames, Dictionary<string, PlannedAsset[]> bundles, IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies,
        Dictionary<PlannedAsset, byte[]> contents, BundleKey? key)
    {
        // An equal version is refused too: with packaged version 5 the patch must be 6 or higher.
        if (sample.Version <= packagedVersion)
        {
            throw new ContentException($"content/{SamplePatch.Folder}/{SamplePatch.FileName}: the patch version {sample.Version} must be above the packaged version {packagedVersion}");
        }

        var planned = contents.Keys.ToDictionary(a => a.SourcePath, StringComparer.Ordinal);
        foreach (var replaced in sample.Files)
        {
            if (!planned.ContainsKey(replaced))
            {
                throw new ContentException($"content/{SamplePatch.Folder}/{replaced}: the patch replaces only content files, and content/{replaced} does not exist");
            }
        }

        // Grouping and dependencies are reused from the content, so a patch changes bytes inside
        // bundles but not which assets they hold.
        var patched = BuildBundles(bundleNames, bundles, dependencies, a =>
            sample.Files.Contains(a.SourcePath) ? ReadChecked(a, Path.Combine(sample.Root, a.SourcePath)) : contents[a]);
        var changed = patched.Keys.Where(n => !patched[n].AsSpan().SequenceEqual(plain[n])).ToHashSet(StringComparer.Ordinal);
        if (changed.Count == 0)
        {
            throw new ContentException($"content/{SamplePatch.Folder}: the patch changes no bundle");
        }

        // Unchanged bundles are listed as packaged, enciphered ones included, so their digests are the packaged files'.
        var files = Encipher(patched.Where(p => changed.Contains(p.Key)).ToDictionary(StringComparer.Ordinal), key);
        // With packaged version 5, patch version 6 and only "ui.abpack" changed, that bundle is
        // listed at 6 with its new bytes and the rest at 5 with the packaged bytes.
        output[SamplePatch.ListFileName] = Encoding.UTF8.GetBytes(PatchList.Build(sample.Version,
            plain.Keys.Select(n => changed.Contains(n) ? (n, files[n], sample.Version) : (n, output[n], packagedVersion))));
        foreach (var (name, bytes) in files)
        {
            output[SamplePatch.FilePath(sample.Version, name)] = bytes;
        }
    }

    private byte[] ReadChecked(PlannedAsset asset) => ReadChecked(asset, Path.Combine(options.ContentRoot, asset.SourcePath));

    private static byte[] ReadChecked(PlannedAsset asset, string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Wall shapes are turned into image bytes here and skip the kind check, which is meant for
        // files packed as they are.
        if (RoomWallImages.IsShapes(asset.SourcePath))
        {
            return RoomWallImages.Write(asset.SourcePath, bytes);
        }

        ContentChecks.Check(asset, bytes);
        return bytes;
    }

    /// <summary>The packaged settings file, from the key file and the constants file; none without either.</summary>
    private byte[]? PackSettings(byte[]? keyBytes)
    {
        var key = keyBytes is null ? null : Encoding.UTF8.GetString(keyBytes);
        string? constants = null;
        if (options.CipherConstantsFile is { } constantsFile)
        {
            constants = Encoding.UTF8.GetString(ReadSettingFile(constantsFile, "cipher constants"));
            // The result is dropped; the call has the constants parsed at pack time, while the
            // file's text is what gets packed.
            PwCipherConstants.FromJson(constants, constantsFile);
        }
        // Null means that no settings file is written, and the digest then counts the settings as
        // empty.
        return key is null && constants is null ? null : PackagedSettings.Compose(key, constants, PackagedSettings.FileName);
    }

    private static byte[] ReadSettingFile(string path, string what)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"The {what} file '{path}' could not be read: {e.Message}", e);
        }
    }

    private static void CheckDuplicates(Dictionary<string, PlannedAsset[]> bundles)
    {
        // Names are compared within one bundle only, so two bundles may hold the same asset name.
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
        // Every bundle gets a set, even without references. The cast further down relies on each
        // value being a SortedSet.
        var direct = bundles.Keys.ToDictionary(b => b, _ => (IReadOnlySet<string>)new SortedSet<string>(StringComparer.Ordinal), StringComparer.Ordinal);
        foreach (var (bundle, assets) in bundles)
        {
            foreach (var asset in assets.Where(a => a.Kind is AssetKind.Template or AssetKind.Atlas or AssetKind.Material or AssetKind.Mixer))
            {
                foreach (var reference in TemplateReferences.Find(asset, contents[asset]))
                {
                    // Bundle names must match in exact case, unlike the asset names tested next.
                    if (!bundles.TryGetValue(reference.BundleName, out var target))
                    {
                        throw new ContentException($"content/{asset.SourcePath}: refers to the bundle '{reference.BundleName}', which the content does not have");
                    }
                    if (!target.Any(a => Matches(a.AssetName, reference.AssetName)))
                    {
                        throw new ContentException($"content/{asset.SourcePath}: refers to \"{reference.AssetName}\", which the bundle '{reference.BundleName}' does not have");
                    }
                    // A reference within the same bundle is checked but not recorded;
                    // DependencyGraph would report it as a cycle of one.
                    if (reference.BundleName != bundle)
                    {
                        ((SortedSet<string>)direct[bundle]).Add(reference.BundleName);
                    }
                }
            }
        }
        return direct;
    }

    /// <summary>
    /// A reference may give the full asset name or its short name, in any case.
    /// </summary>
    private static bool Matches(string assetName, string wanted) =>
        string.Equals(assetName, wanted, StringComparison.OrdinalIgnoreCase) ||
        string.Equals(AssetNames.ShortName(assetName), wanted, StringComparison.OrdinalIgnoreCase);

    private int ReadPackagedVersion(IReadOnlyList<PlainFile> plainFiles)
    {
        // Output names from packaged/ drop that folder, so only a version file lying directly in
        // it matches.
        var versionFile = plainFiles.FirstOrDefault(f => f.OutputName == PatchList.VersionFileName)
                          ?? throw new ContentException($"content/packaged/{PatchList.VersionFileName} is missing; it carries the packaged resource version.");
        return PatchList.ReadVersion(Path.Combine(options.ContentRoot, versionFile.SourcePath));
    }

    private void WriteOutput(Dictionary<string, byte[]> output, PackState? previous)
    {
        var root = Path.GetFullPath(options.OutputRoot);
        Directory.CreateDirectory(root);
        // Without a readable earlier state nothing is removed, and unknown files in the folder
        // stay.
        foreach (var stale in previous?.Files.Except(output.Keys, StringComparer.Ordinal) ?? [])
        {
            // Only names this packer wrote, and only inside its own folder, whatever the state file says.
            var path = Path.GetFullPath(Path.Combine(root, stale));
            // The separator matters: with the root "/out", the path "/out2/a" would pass a bare
            // prefix test.
            if (path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
            {
                File.Delete(path);
            }
        }
        foreach (var (name, bytes) in output)
        {
            var path = Path.Combine(root, name);
            // Names such as "ui/login.abpack" contain folders, which may not exist yet.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }
}
