using System.Buffers.Binary;
using System.Text;

namespace Client.Net.Messages;

/// <summary>
/// A bounds-checked writing cursor over a caller's buffer. Lives on the stack for one serialization;
/// every multi-byte value is little-endian and every text UTF-8.
/// </summary>
public ref struct PacketEncoder
{
    public int EncodedBytes;
    public Span<byte> Raw;
    private readonly int _offset;

    public PacketEncoder(Span<byte> raw)
    {
        Raw = raw;
        _offset = 0;
        EncodedBytes = 0;
    }

    /// <summary>Where the next byte goes inside <see cref="Raw"/>; recorded before a placeholder is written.</summary>
    public readonly int Offset => _offset + EncodedBytes;

    public void Pack(byte value)
    {
        Raw[Offset] = value;
        EncodedBytes++;
    }

    public void Pack(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void Pack(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void Pack(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void Pack(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void Pack(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void Pack(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    public void Pack(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void Pack(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>Writes the first <paramref name="size"/> bytes of <paramref name="data"/>; -1 means all of it.</summary>
    public void Pack(byte[] data, int size)
    {
        if (data is null)
        {
            throw new ArgumentNullException(nameof(data), "Data can't be null.");
        }

        if (size == -1)
        {
            size = data.Length;
        }

        if (size <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Size must be larger than 0.");
        }

        if (size > data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Source byte array is too small.");
        }

        ByteRun.Copy(data.AsSpan(0, size), Reserve(size));
    }

    public void Pack(ReadOnlySpan<byte> data)
    {
        if (Offset + data.Length > Raw.Length)
        {
            throw new ArgumentException("Buffer capacity insufficient for packing.", nameof(data));
        }

        ByteRun.Copy(data, Raw[Offset..]);
        EncodedBytes += data.Length;
    }

    public void PackCStyleString(string data, bool bAddNull)
    {
        if (data is null)
        {
            throw new ArgumentNullException(nameof(data), "Data can't be null.");
        }

        var size = Encoding.UTF8.GetByteCount(data);
        if (size <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Size must be larger than 0.");
        }

        Encoding.UTF8.GetBytes(data, Reserve(size));
        if (bAddNull)
        {
            Pack((byte)0);
        }
    }

    /// <summary>
    /// Writes exactly <paramref name="size"/> bytes: the text's UTF-8 bytes, padded with zero bytes. A longer text is
    /// cut before the first character that does not fit whole (no terminator when it fills the field), so the
    /// receiver never reads half a character.
    /// </summary>
    public void PackFixedSizeString(string data, int size)
    {
        if (data is null)
        {
            throw new ArgumentNullException(nameof(data), "Data can't be null.");
        }

        if (size <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Size must be greater than zero.");
        }

        if (Offset + size > Raw.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Buffer capacity insufficient for packing.");
        }

        var field = Raw.Slice(Offset, size);
        var written = Encoding.UTF8.GetByteCount(data) <= size ? Encoding.UTF8.GetBytes(data, field) : WholeCharacters(data, field);
        field[written..].Clear();
        EncodedBytes += size;
    }

    // An unpaired surrogate becomes U+FFFD here as it does in Encoding.UTF8, so a cut text keeps the bytes of the whole one.
    private static int WholeCharacters(string data, Span<byte> field)
    {
        var written = 0;
        foreach (var rune in data.EnumerateRunes())
        {
            if (!rune.TryEncodeToUtf8(field[written..], out var count))
            {
                break;
            }

            written += count;
        }

        return written;
    }

    private Span<byte> Reserve(int size)
    {
        if (Offset + size > Raw.Length)
        {
            throw new ArgumentException("Buffer capacity insufficient for packing.", nameof(size));
        }

        var slot = Raw.Slice(Offset, size);
        EncodedBytes += size;
        return slot;
    }
}
