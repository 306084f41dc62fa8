/*
 * Gives a test its own content tree, key and output folder under the system's temporary path, and
 * wraps the packer and the loader around them. The constructor writes a fresh random key and a
 * version file with version 7, so a test can add files with Write and call Pack at once. LoadAsync
 * and ReadOutput need a Pack before them. Dispose removes the whole tree.
 */
using System.Security.Cryptography;
using ContentPacker;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>A throw-away content folder and output folder, packed with the real packer.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// These samples are short openings of their formats, not complete media, so they suit tests
    /// that compare bytes but cannot be shown or played.
    /// </summary>
    public static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
    public static readonly byte[] Wave = [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVEfmt "u8, 16, 0, 0, 0];
    public static readonly byte[] Ogg = [.. "OggS"u8, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0];
    public static readonly byte[] Font = [0, 1, 0, 0, 0, 4, 0, 64, 0, 2, 0, 0, 1, 2, 3, 4];
    public static readonly byte[] Video = [0, 0, 0, 24, .. "ftypmp42"u8, 0, 0, 0, 0];

    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "bundle-tests-" + Guid.NewGuid().ToString("N"));
        ContentRoot = Path.Combine(Root, "content");
        OutputRoot = Path.Combine(Root, "out");
        KeyFile = Path.Combine(ContentRoot, "keys", "bundle-key.json");
        Key = BundleKey.Create(RandomNumberGenerator.GetBytes(16), RandomNumberGenerator.GetBytes(16));
        Write("keys/bundle-key.json", KeyJson(Key));
        Write("packaged/version.json", "{\"version\": 7, \"updateurl\": \"\"}");
    }

    public string Root { get; }

    public string ContentRoot { get; }

    public string OutputRoot { get; }

    public string KeyFile { get; }

    public BundleKey Key { get; private set; }

    public static string RepositoryRoot => Repository.Root;

    public void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing folders and overwrites an existing file, which lets a test change content
    /// between two packs.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(ContentRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Delete(string relative) => File.Delete(Path.Combine(ContentRoot, relative));

    /// <summary>
    /// Key and file change together, because Pack reads the file while LoadAsync uses the property.
    /// The JSON is not compared with the key, and bundles packed earlier stay sealed with the old
    /// key.
    /// </summary>
    public void ReplaceKey(BundleKey key, string json)
    {
        Key = key;
        Write("keys/bundle-key.json", json);
    }

    public PackResult Pack(bool compress = true, bool force = false) =>
        new Packer(new PackerOptions(ContentRoot, OutputRoot, KeyFile, compress, force)).Run();

    public string OutputPath(string name) => Path.Combine(OutputRoot, name);

    public byte[] ReadOutput(string name) => File.ReadAllBytes(OutputPath(name));

    /// <summary>
    /// Needs the exact bundle name, which decides whether the key is passed.
    /// </summary>
    public Task<AssetBundle> LoadAsync(string bundleName) =>
        AssetBundle.LoadFromFileAsync(OutputPath(bundleName), bundleName,
            ContentLayout.EncipheredBundles.Contains(bundleName) ? Key : null);

    /// <summary>The key file text; the tests make their own keys, so writing them out here leaks nothing.</summary>
    public static string KeyJson(BundleKey key) =>
        $"{{\"key\": \"{Convert.ToBase64String(key.Key)}\", \"iv\": \"{Convert.ToBase64String(key.Iv)}\"}}";

    public void Dispose()
    {
        // A failed clean-up must not fail a test that passed, so an IOException, which includes a
        // missing folder, is dropped.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
