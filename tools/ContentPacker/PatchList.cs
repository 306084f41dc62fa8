using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace ContentPacker;

/// <summary>
/// The packaged resource version and the patch list that a hot-update server serves as "patch/version.txt":
/// a JSON title line, then one line per bundle file of name, MD5 (lower-case hex), size and version, TAB-separated.
/// A fresh pack has no history, so every file carries the current version.
/// </summary>
public static class PatchList
{
    public const string Title = "morvek";
    public const string VersionFileName = "version.json";
    public const string FileName = "patch/version.txt";

    /// <summary>The "version" of a packaged "version.json".</summary>
    public static int ReadVersion(string versionJsonPath)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(versionJsonPath));
            if (document.RootElement.ValueKind == JsonValueKind.Object &&
                document.RootElement.TryGetProperty("version", out var version) &&
                version.ValueKind == JsonValueKind.Number &&
                version.TryGetInt32(out var value))
            {
                return value;
            }
        }
        catch (JsonException e)
        {
            throw new ContentException($"{versionJsonPath}: not valid JSON: {e.Message}", e);
        }
        throw new ContentException($"{versionJsonPath}: needs a whole-number \"version\"");
    }

    public static string Build(int version, IEnumerable<(string Name, byte[] Bytes)> files) =>
        Build(version, files.Select(f => (f.Name, f.Bytes, version)));

    /// <summary>A list at <paramref name="version"/> whose files each carry the version in which they last changed.</summary>
    public static string Build(int version, IEnumerable<(string Name, byte[] Bytes, int Version)> files)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{{\"Title\":\"{Title}\",\"Version\":{version}}}\n");
        foreach (var (name, bytes, changedIn) in files.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            text.Append(CultureInfo.InvariantCulture, $"{name}\t{md5}\t{bytes.Length}\t{changedIn}\n");
        }
        return text.ToString();
    }
}
