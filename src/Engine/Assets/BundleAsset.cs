using System.Text;

namespace Engine.Assets;

/// <summary>
/// One asset as loaded from a bundle: its kind and its own copy of the bytes. Turning the bytes into textures,
/// fonts or clips is the job of the layer that draws or plays them.
/// </summary>
public sealed class BundleAsset
{
    private string? _text;

    internal BundleAsset(string bundleName, string name, AssetKind kind, byte[] bytes)
    {
        BundleName = bundleName;
        Name = name;
        Kind = kind;
        Bytes = bytes;
    }

    public string BundleName { get; }

    /// <summary>The full name, as stored: lower case, "/"-separated.</summary>
    public string Name { get; }

    /// <summary>The file name without folders and extension, the other name the asset is found by.</summary>
    public string ShortName => AssetNames.ShortName(Name);

    public AssetKind Kind { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8; a leading byte-order mark is dropped.</summary>
    public string Text => _text ??= DecodeText(Bytes);

    public override string ToString() => $"{BundleName}:{Name} ({Kind}, {Bytes.Length} bytes)";

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        var bom = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(span.StartsWith(bom) ? span[bom.Length..] : span);
    }
}
