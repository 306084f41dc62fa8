using System.Buffers.Binary;
using K4os.Compression.LZ4;

namespace Engine.Assets;

/// <summary>
/// The ".abpack" layout, little-endian: "ABPK", u16 version, u16 flags, u32 entry count; per entry u16 name length,
/// UTF-8 name, u8 kind, u64 offset (from the start of the file), u64 length; then the payloads.
/// With <see cref="FlagLz4"/> each payload is compressed on its own, so one asset loads without touching the others:
/// a u32 uncompressed length followed by one LZ4 block.
/// </summary>
internal static class AssetBundleFormat
{
    public const uint Magic = 0x4B504241; // "ABPK" read little-endian
    public const ushort Version = 1;
    public const ushort FlagLz4 = 1;
    public const ushort KnownFlags = FlagLz4;
    public const int HeaderSize = 12;
    public const int EntryFixedSize = 2 + 1 + 8 + 8;
    public const int CompressedPrefixSize = 4;
    public const AssetKind LastKind = AssetKind.Video;

    /// <summary>
    /// The prefix and one standard LZ4 block. Empty input is the one-byte block 0 (a token with no literals), as the
    /// reference compressor writes it: the reference decoder refuses a block of no bytes, and downloaded bundles must
    /// read with any standard decoder.
    /// </summary>
    public static byte[] Compress(ReadOnlySpan<byte> raw)
    {
        if (raw.IsEmpty)
        {
            return new byte[CompressedPrefixSize + 1];
        }

        var buffer = new byte[CompressedPrefixSize + LZ4Codec.MaximumOutputSize(raw.Length)];
        BinaryPrimitives.WriteUInt32LittleEndian(buffer, (uint)raw.Length);
        var written = LZ4Codec.Encode(raw, buffer.AsSpan(CompressedPrefixSize), LZ4Level.L09_HC);
        return buffer.AsSpan(0, CompressedPrefixSize + written).ToArray();
    }

    /// <summary>The raw payload, or null when the stored block is damaged.</summary>
    public static byte[]? Decompress(ReadOnlySpan<byte> stored)
    {
        if (stored.Length < CompressedPrefixSize)
        {
            return null;
        }
        var rawLength = BinaryPrimitives.ReadUInt32LittleEndian(stored);
        var block = stored[CompressedPrefixSize..];
        // LZ4 expands by at most 255 to 1; a larger claim is damage, and must not become a huge allocation.
        if (rawLength > Array.MaxLength || rawLength > (ulong)block.Length * 255 + 16)
        {
            return null;
        }
        var raw = new byte[rawLength];
        // Bundles written before empty payloads became the standard one-byte block hold an empty block; both read.
        var decoded = rawLength == 0 && (block.IsEmpty || (block.Length == 1 && block[0] == 0)) ? 0 : LZ4Codec.Decode(block, raw);
        return decoded == rawLength ? raw : null;
    }
}
