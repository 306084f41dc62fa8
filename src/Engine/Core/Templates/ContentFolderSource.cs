using Engine.Assets;

namespace Engine.Core.Templates;

/// <summary>
/// Assets read straight from a content folder during development: bundle "ui/boot" is the folder "ui/boot", an
/// asset is a file in it by its name from the content root ("ui/boot/boot.json"), from the bundle folder
/// ("boot.json") or by short name ("boot"), case-insensitively. Names that could leave
/// the folder (absolute, "..", backslash, drive colon) are refused.
/// </summary>
public sealed class ContentFolderSource(string root) : IAssetSource
{
    public string Root { get; } = Path.GetFullPath(root ?? throw new ArgumentNullException(nameof(root)));

    public byte[]? LoadBytes(string bundle, string asset)
    {
        CheckName(bundle);
        CheckName(asset);
        var bundleFolder = bundle.EndsWith(BundleNames.Extension, StringComparison.OrdinalIgnoreCase)
            ? bundle[..^BundleNames.Extension.Length]
            : bundle;
        var folder = Path.Combine(Root, bundleFolder);
        if (!Directory.Exists(folder))
        {
            return null;
        }

        // Packed bundles name their assets from the content root ("ui/boot/boot.json"); accept that form too.
        if (asset.StartsWith(bundleFolder + "/", StringComparison.OrdinalIgnoreCase))
        {
            asset = asset[(bundleFolder.Length + 1)..];
        }

        var exact = Path.Combine(folder, asset);
        if (File.Exists(exact))
        {
            return File.ReadAllBytes(exact);
        }

        var hasFolder = asset.Contains('/');
        var searchIn = hasFolder ? Path.Combine(folder, Path.GetDirectoryName(asset)!) : folder;
        if (!Directory.Exists(searchIn))
        {
            return null;
        }

        var wanted = Path.GetFileName(asset);
        var match = Directory.EnumerateFiles(searchIn)
            .Where(f => string.Equals(Path.GetFileName(f), wanted, StringComparison.OrdinalIgnoreCase) ||
                        string.Equals(Path.GetFileNameWithoutExtension(f), wanted, StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
        return match is null ? null : File.ReadAllBytes(match);
    }

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.StartsWith('/') || name.Contains('\\') || name.Contains(':') ||
            name.Split('/').Any(segment => segment is "" or "." or ".."))
        {
            throw new ArgumentException($"'{name}' is not an allowed asset or bundle name", nameof(name));
        }
    }
}
