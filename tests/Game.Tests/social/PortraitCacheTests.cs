/*
 * Checks how PortraitCache names the file of an id and that writing, reading, hashing and deleting
 * agree on it. The cache folder follows the static Utils.PersistentDataPath, so the constructor
 * points that at a unique temporary folder and Dispose puts the old path back and removes the
 * folder.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Core.Utils;
using Client.Social;
using Client.Tests.Shell;

namespace Client.Tests.Social;

/// <summary>Portrait ids from the server and the scripts become cache file names that never leave the cache folder.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class PortraitCacheTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// change.
    /// </summary>
    private readonly string? _old = Utils.PersistentDataPath;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "portrait-" + Guid.NewGuid().ToString("N"));

    public PortraitCacheTests() => Utils.PersistentDataPath = _root;

    public void Dispose()
    {
        Utils.PersistentDataPath = _old;
        // Tests that only compute names may leave no folder behind, and Directory.Delete throws on
        // a missing one.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Theory]
    [InlineData("AbC-1_2", "abc-1_2.png")]
    [InlineData("self-guid", "self-guid.png")]
    public void A_plain_id_is_used_lower_cased(string id, string name) => Assert.Equal(name, PortraitCache.FileNameOf(id));

    [Theory]
    [InlineData("../../x")]
    [InlineData("C:\\x")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("über")]
    [InlineData("a.png")]
    public void Any_other_id_is_named_by_its_sha256_and_stays_in_the_folder(string id)
    {
        // The id is hashed as given, without lower-casing it first.
        var expected = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id))) + ".png";
        var folder = Path.GetFullPath(PortraitCache.Folder) + Path.DirectorySeparatorChar;

        Assert.Equal(expected, PortraitCache.FileNameOf(id));
        Assert.Equal(folder + expected, PortraitCache.PathOf(id));
        Assert.True(PortraitCache.Write(id, [7]));
        Assert.Equal([7], PortraitCache.Read(id));
        Assert.Equal(Utils.HashToMD5Hex(new byte[] { 7 }), PortraitCache.Md5(id));
        Assert.Single(Directory.GetFiles(folder));
        PortraitCache.Delete(id);
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData(64, false)]
    [InlineData(65, true)]
    public void Ids_longer_than_64_characters_are_hashed(int length, bool hashed)
    {
        // 64 characters still give the id itself as the name; the 65th switches to the hash.
        var id = new string('a', length);

        Assert.Equal(hashed, PortraitCache.FileNameOf(id) != id + ".png");
    }
}
