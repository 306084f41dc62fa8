using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>
/// A loaded ".abpack" file. Loading checks the whole entry table (names, kinds, bounds) once; assets are then
/// decoded one at a time when asked for, by full name or short name, case-insensitively.
/// The asynchronous loads finish on a worker thread; callers on the main thread poll or await the task.
/// </summary>
public sealed class AssetBundle
{
    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Entry[] _entries;
    private readonly Dictionary<string, int> _byFullName;
    private readonly Dictionary<string, int> _byShortName;
    private readonly bool _compressed;
    private volatile byte[]? _data;

    private AssetBundle(string name, byte[] data, Entry[] entries, bool compressed)
    {
        Name = name;
        _data = data;
        _entries = entries;
        _compressed = compressed;
        _byFullName = new Dictionary<string, int>(entries.Length, StringComparer.OrdinalIgnoreCase);
        _byShortName = new Dictionary<string, int>(entries.Length, StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < entries.Length; i++)
        {
            _byFullName.Add(entries[i].Name, i);
            // Short names can repeat ("common/util" and "ui/util"); the first in table order wins, and the full name always works.
            _byShortName.TryAdd(AssetNames.ShortName(entries[i].Name), i);
        }
        AssetNamesInOrder = Array.ConvertAll(entries, e => e.Name);
    }

    /// <summary>The bundle's name as given to the load; every error message carries it.</summary>
    public string Name { get; }

    /// <summary>Full names of all assets, in the order of the file.</summary>
    public IReadOnlyList<string> AssetNamesInOrder { get; }

    public bool IsUnloaded => _data is null;

    /// <summary>
    /// Reads and checks a bundle file. With a key the file is deciphered first (whole-file AES-128 CBC).
    /// The bundle name defaults to the file name. Every failure is an <see cref="AssetBundleException"/> naming the bundle.
    /// </summary>
    public static Task<AssetBundle> LoadFromFileAsync(string path, string? bundleName = null, BundleKey? key = null,
        CancellationToken cancellationToken = default)
    {
        var name = bundleName ?? Path.GetFileName(path);
        return Task.Run(async () =>
        {
            byte[] bytes;
            try
            {
                bytes = await File.ReadAllBytesAsync(path, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new AssetBundleException(name, $"the file '{path}' could not be read: {e.Message}", e);
            }
            return LoadFromMemory(bytes, name, key);
        }, cancellationToken);
    }

    /// <summary>The asynchronous form of <see cref="LoadFromMemory"/>; the check runs on a worker thread.</summary>
    public static Task<AssetBundle> LoadFromMemoryAsync(byte[] bytes, string bundleName, BundleKey? key = null) =>
        Task.Run(() => LoadFromMemory(bytes, bundleName, key));

    /// <summary>
    /// Checks a bundle held in memory. Without a key the bundle keeps the array: the caller must not change it afterwards.
    /// </summary>
    public static AssetBundle LoadFromMemory(byte[] bytes, string bundleName, BundleKey? key = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var plain = key is null ? bytes : BundleCipher.Decrypt(bytes, key, bundleName);
        var (entries, compressed) = ReadTable(plain, bundleName, enciphered: key is not null);
        return new AssetBundle(bundleName, plain, entries, compressed);
    }

    public bool Contains(string name) => Find(name) >= 0;

    /// <summary>The asset of that full or short name, or null when the bundle has none.</summary>
    public BundleAsset? LoadAsset(string name)
    {
        var index = Find(name);
        return index < 0 ? null : Materialize(index);
    }

    public Task<BundleAsset?> LoadAssetAsync(string name) => Task.Run(() => LoadAsset(name));

    /// <summary>Every asset, in the order of the file.</summary>
    public IReadOnlyList<BundleAsset> LoadAllAssets()
    {
        var all = new BundleAsset[_entries.Length];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = Materialize(i);
        }
        return all;
    }

    public Task<IReadOnlyList<BundleAsset>> LoadAllAssetsAsync() => Task.Run(LoadAllAssets);

    /// <summary>
    /// Drops the file's bytes. Assets already handed out keep their own copies; their owners release
    /// whatever they built from them. Further loads from this bundle fail.
    /// </summary>
    public void Unload() => _data = null;

    public override string ToString() => $"{Name} ({_entries.Length} assets{(IsUnloaded ? ", unloaded" : "")})";

    private int Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }
        if (_byFullName.TryGetValue(name, out var index) || _byShortName.TryGetValue(name, out index))
        {
            return index;
        }
        return -1;
    }

    private BundleAsset Materialize(int index)
    {
        var bytes = _data ?? throw new InvalidOperationException($"Bundle '{Name}' is unloaded; load it again to read \"{_entries[index].Name}\".");
        var entry = _entries[index];
        var stored = bytes.AsSpan((int)entry.Offset, (int)entry.Length);
        var payload = _compressed
            ? AssetBundleFormat.Decompress(stored)
              ?? throw new AssetBundleException(Name, $"asset \"{entry.Name}\" is damaged: its compressed bytes do not decode")
            : stored.ToArray();
        return new BundleAsset(Name, entry.Name, entry.Kind, payload);
    }

    private static (Entry[] Entries, bool Compressed) ReadTable(byte[] file, string bundleName, bool enciphered)
    {
        ReadOnlySpan<byte> span = file;
        if (span.Length < AssetBundleFormat.HeaderSize)
        {
            throw new AssetBundleException(bundleName, $"the file is truncated: {span.Length} bytes, shorter than the {AssetBundleFormat.HeaderSize}-byte header");
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != AssetBundleFormat.Magic)
        {
            throw new AssetBundleException(bundleName, enciphered
                ? "the deciphered file is not a bundle (no \"ABPK\" mark): the key or IV is wrong, or the file is damaged"
                : "the file is not a bundle (no \"ABPK\" mark); an enciphered bundle needs its key");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != AssetBundleFormat.Version)
        {
            throw new AssetBundleException(bundleName, $"format version {version} is not supported (this client reads {AssetBundleFormat.Version})");
        }
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        if ((flags & ~AssetBundleFormat.KnownFlags) != 0)
        {
            throw new AssetBundleException(bundleName, $"unknown flags 0x{flags:X4}");
        }
        var count = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        // Each entry takes at least its fixed part plus one name byte; a count beyond that is damage, not a reason to allocate.
        if (count > (ulong)(span.Length - AssetBundleFormat.HeaderSize) / (AssetBundleFormat.EntryFixedSize + 1))
        {
            throw new AssetBundleException(bundleName, $"the file is truncated or damaged: {count} entries cannot fit in {span.Length} bytes");
        }

        var entries = new Entry[count];
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var at = AssetBundleFormat.HeaderSize;
        for (var i = 0; i < entries.Length; i++)
        {
            if (span.Length - at < 2)
            {
                throw Truncated(bundleName, $"entry {i} of {count} is cut off");
            }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
            at += 2;
            if (span.Length - at < nameLength + AssetBundleFormat.EntryFixedSize - 2)
            {
                throw Truncated(bundleName, $"entry {i} of {count} is cut off");
            }
            string name;
            try
            {
                name = _strictUtf8.GetString(span.Slice(at, nameLength));
            }
            catch (DecoderFallbackException)
            {
                throw new AssetBundleException(bundleName, $"entry {i} has a name that is not valid UTF-8");
            }
            at += nameLength;
            if (!AssetNames.IsValid(name, out var reason))
            {
                throw new AssetBundleException(bundleName, $"refused asset name \"{name}\": {reason}");
            }
            if (!seen.Add(name))
            {
                throw new AssetBundleException(bundleName, $"asset \"{name}\" is listed twice");
            }
            var kind = (AssetKind)span[at++];
            if (kind > AssetBundleFormat.LastKind)
            {
                throw new AssetBundleException(bundleName, $"asset \"{name}\" has the unknown kind {(int)kind}");
            }
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(span[at..]);
            var length = BinaryPrimitives.ReadUInt64LittleEndian(span[(at + 8)..]);
            at += 16;
            entries[i] = new Entry(name, kind, offset, length);
        }

        foreach (var entry in entries)
        {
            if (entry.Offset < (ulong)at || entry.Offset > (ulong)span.Length || entry.Length > (ulong)span.Length - entry.Offset)
            {
                throw Truncated(bundleName, $"asset \"{entry.Name}\" lies at {entry.Offset}+{entry.Length}, outside the payload area {at}..{span.Length}");
            }
        }
        return (entries, (flags & AssetBundleFormat.FlagLz4) != 0);
    }

    private static AssetBundleException Truncated(string bundleName, string detail) =>
        new(bundleName, $"the file is truncated or damaged: {detail}");

    private readonly record struct Entry(string Name, AssetKind Kind, ulong Offset, ulong Length);
}
