using System.Globalization;

namespace ContentPacker;

/// <summary>
/// The content folder of the sample patch, content/patch/: "patch.json" names the patch's resource version
/// ({"version": N}, above the packaged one), and every other file replaces the content file of the same relative
/// path. The packer writes the patch's list as "patch/sample/version.txt" and its changed bundles under
/// "patch/{N}/", beside the packaged list that updates nothing; a hot-update server serves one of the two lists.
/// </summary>
public sealed record SamplePatch(string Root, int Version, IReadOnlySet<string> Files)
{
    public const string Folder = "patch";
    public const string FileName = "patch.json";
    public const string ListFileName = "patch/sample/version.txt";

    /// <summary>The patch folder of a content root, or null when there is none.</summary>
    public static SamplePatch? Read(string contentRoot)
    {
        var root = Path.Combine(contentRoot, Folder);
        var file = Path.Combine(root, FileName);
        if (!File.Exists(file))
        {
            return null;
        }

        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f != FileName && !f.Split('/').Any(s => s.StartsWith('.')))
            .ToHashSet(StringComparer.Ordinal);
        return new SamplePatch(root, PatchList.ReadVersion(file), files);
    }

    /// <summary>The content-relative inputs, so that a change of the patch packs again.</summary>
    public IEnumerable<string> Inputs => Files.Select(f => Folder + "/" + f).Append(Folder + "/" + FileName);

    public static string FilePath(int version, string bundleName) =>
        string.Create(CultureInfo.InvariantCulture, $"patch/{version}/{bundleName}");
}
