using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace ContentPacker;

/// <summary>
/// What the last pack into an output folder was made from (one digest over every input, the packaged settings and the packer
/// itself) and which files it wrote. A pack with the same digest and all files in place is skipped, and files of
/// an earlier pack that the new one no longer writes are removed.
/// </summary>
public sealed record PackState(string Digest, IReadOnlyList<string> Files)
{
    public const string FileName = ".packstate";

    public static PackState? Read(string outputRoot)
    {
        var path = Path.Combine(outputRoot, FileName);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            var state = JsonSerializer.Deserialize<PackState>(File.ReadAllText(path));
            return state is { Digest: not null, Files: not null } ? state : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Write(string outputRoot) =>
        File.WriteAllText(Path.Combine(outputRoot, FileName), JsonSerializer.Serialize(this));

    public static void Delete(string outputRoot) => File.Delete(Path.Combine(outputRoot, FileName));

    public bool IsComplete(string outputRoot) => Files.All(f => File.Exists(Path.Combine(outputRoot, f)));

    public static string DigestOf(string contentRoot, IEnumerable<string> relativeInputs, byte[]? packagedSettings, bool compress)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(ReadOnlySpan<byte> bytes)
        {
            hash.AppendData(BitConverter.GetBytes(bytes.Length));
            hash.AppendData(bytes);
        }
        // A rebuilt packer or bundle format may write different bytes from the same content.
        Add(typeof(PackState).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        Add(typeof(Engine.Assets.AssetBundle).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        // Wall images come out of the generator and the distance baker.
        Add(typeof(WallMapGen.WallImageWriter).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        Add(typeof(Client.Combat.Sdf.SDFMap).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        Add([compress ? (byte)1 : (byte)0]);
        Add(packagedSettings ?? []);
        foreach (var relative in relativeInputs.Order(StringComparer.Ordinal))
        {
            Add(Encoding.UTF8.GetBytes(relative));
            Add(File.ReadAllBytes(Path.Combine(contentRoot, relative)));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
