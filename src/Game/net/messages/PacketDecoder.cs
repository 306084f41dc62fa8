using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Client.Net.Messages;

/// <summary>
/// The reading cursor matching <see cref="PacketEncoder"/>. Every read first runs <see cref="InspectRaw"/>,
/// so a short or corrupt message fails with a named parameter and a fixed text instead of reading past its end.
/// </summary>
public ref struct PacketDecoder
{
    public int DecodedBytes;
    private readonly ReadOnlySpan<byte> _buffer;

    public PacketDecoder(ReadOnlySpan<byte> buffer)
    {
        _buffer = buffer;
        DecodedBytes = 0;
    }

    public readonly int Offset => DecodedBytes;

    /// <summary>The text cut before its first U+0000.</summary>
    public static string Trim(string text)
    {
        var end = text.IndexOf('\0');
        return end < 0 ? text : text[..end];
    }

    public readonly void InspectRaw(int size)
    {
        if (Unsafe.IsNullRef(ref MemoryMarshal.GetReference(_buffer)))
        {
            throw new ArgumentNullException(nameof(_buffer));
        }

        if (DecodedBytes >= _buffer.Length)
        {
            throw new ArgumentOutOfRangeException("_offset");
        }

        if (size <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Decode size must be larger than 0.");
        }

        if (DecodedBytes + size > _buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Raw buffer capacity insufficient for decoding.");
        }
    }

    public byte UnpackByte() => Take(1)[0];

    public sbyte UnpackSbyte() => (sbyte)Take(1)[0];

    public short UnpackShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort UnpackUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int UnpackInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint UnpackUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long UnpackInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong UnpackUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float UnpackFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double UnpackDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public byte[] UnpackByteArray(int size) => Take(size).ToArray();

    public void UnpackByteArray(int size, byte[] target)
    {
        InspectRaw(size);
        if (target is null)
        {
            throw new ArgumentOutOfRangeException(nameof(target), "Invalid target buffer.");
        }

        if (target.Length < size)
        {
            throw new ArgumentException("Target buffer too small for decoding.", nameof(target));
        }

        ByteRun.Copy(_buffer.Slice(DecodedBytes, size), target);
        DecodedBytes += size;
    }

    public Memory<byte> UnpackByteMemory(int size) => UnpackByteArray(size);

    /// <summary>Exactly <paramref name="size"/> bytes as UTF-8, consumed whatever the text's length.</summary>
    public string UnpackString(int size, bool bTrim)
    {
        var text = Encoding.UTF8.GetString(Take(size));
        return bTrim ? Trim(text) : text;
    }

    /// <summary>
    /// A zero-terminated text of at most <paramref name="maxLength"/> bytes. When that many bytes hold no terminator
    /// the byte after them is consumed as if it were one.
    /// </summary>
    public string UnpackCStyleString(int maxLength)
    {
        InspectRaw(1);
        var length = 0;
        while (length < maxLength)
        {
            var index = DecodedBytes + length;
            if (index >= _buffer.Length)
            {
                throw new IndexOutOfRangeException("Unterminated string at the end of the packet.");
            }

            if (_buffer[index] == 0)
            {
                break;
            }

            length++;
        }

        if (length == 0)
        {
            DecodedBytes++;
            return string.Empty;
        }

        var text = Encoding.UTF8.GetString(_buffer.Slice(DecodedBytes, length));
        DecodedBytes += length + 1;
        return text;
    }

    private ReadOnlySpan<byte> Take(int size)
    {
        InspectRaw(size);
        var bytes = _buffer.Slice(DecodedBytes, size);
        DecodedBytes += size;
        return bytes;
    }
}
