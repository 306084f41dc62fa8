using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ContentPacker;

/// <summary>
/// A sample set of sub-packages beside the sample patch, laid out as an update server holds it: the list
/// "subpackage/subpackage.txt" and each file under "subpackage/{version}/". A few bundles the hall does not need are
/// copied out with their levels, and two effect bundles travel in one group pack (and also lie on their own). The packaged content stays whole:
/// a build that wants to hold these bundles back leaves them out of its copy and switches sub-packages on.
/// </summary>
public static class SampleSubPackages
{
    public const string Title = "morvek";
    public const string ListFileName = "subpackage/subpackage.txt";
    public const string PackName = "effect/sample_effects.abpack";
    public const int Version = 1010000;

    /// <summary>Single bundles and their levels.</summary>
    public static readonly (string Name, int Level)[] Singles = [("ui/uirevive.abpack", 1), ("ui/uisettle.abpack", 2), ("rooms/bossden.abpack", 999)];

    /// <summary>The members of the group pack, wanted from its level.</summary>
    public static readonly string[] PackMembers = ["effect/bat_shuaguai.abpack", "effect/bat_xuanzhong.abpack"];

    public const int PackLevel = 3;

    /// <summary>The set's files, or none when the content lacks any of its bundles.</summary>
    public static Dictionary<string, byte[]> Build(IReadOnlyDictionary<string, byte[]> bundles)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Singles.Select(s => s.Name).Concat(PackMembers).All(bundles.ContainsKey))
        {
            return files;
        }

        var lines = new StringBuilder(Title).Append('\n');
        foreach (var (name, level) in Singles)
        {
            files[FilePath(name)] = bundles[name];
            lines.Append(Line(name, bundles[name], level, 0, null)).Append('\n');
        }

        var pack = Pack(PackMembers.Select(m => (m, bundles[m])));
        files[FilePath(PackName)] = pack;
        lines.Append(Line(PackName, pack, PackLevel, 1, null)).Append('\n');
        foreach (var member in PackMembers)
        {
            // A member also lies on its own: one asked for before its pack arrived, or missing from a damaged pack, comes alone.
            files[FilePath(member)] = bundles[member];
            lines.Append(Line(member, bundles[member], PackLevel, 0, PackName)).Append('\n');
        }

        files[ListFileName] = Encoding.UTF8.GetBytes(lines.ToString());
        return files;
    }

    public static string FilePath(string name) => string.Create(CultureInfo.InvariantCulture, $"subpackage/{Version}/{name}");

    /// <summary>Records of a 16-bit name length, the UTF-8 name, a 32-bit length and the bytes, little-endian.</summary>
    public static byte[] Pack(IEnumerable<(string Name, byte[] Bytes)> members)
    {
        using var pack = new MemoryStream();
        var number = new byte[4];
        foreach (var (name, bytes) in members)
        {
            var encoded = Encoding.UTF8.GetBytes(name);
            BinaryPrimitives.WriteInt16LittleEndian(number, checked((short)encoded.Length));
            pack.Write(number, 0, 2);
            pack.Write(encoded);
            BinaryPrimitives.WriteInt32LittleEndian(number, bytes.Length);
            pack.Write(number, 0, 4);
            pack.Write(bytes);
        }

        return pack.ToArray();
    }

    private static string Line(string name, byte[] bytes, int level, int group, string? groupPackage)
    {
        var line = string.Join('\t', name, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length.ToString(CultureInfo.InvariantCulture),
            level.ToString(CultureInfo.InvariantCulture), group.ToString(CultureInfo.InvariantCulture), Version.ToString(CultureInfo.InvariantCulture));
        return groupPackage is null ? line : line + "\t" + groupPackage;
    }
}
