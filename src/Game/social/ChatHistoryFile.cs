using System.Buffers.Binary;
using Client.Core.Pool;
using Engine.Diagnostics;

namespace Client.Social;

/// <summary>
/// A conversation's history file: its records oldest first, each a 16-bit little-endian length and the record's
/// JSON, with no header or end mark. Records of any 16-bit length are read back, so a long message never hides the
/// ones after it.
/// </summary>
public static class ChatHistoryFile
{
    private const int LengthBytes = 2;

    /// <summary>
    /// Appends the file's records, oldest first, to <paramref name="into"/> and gives how many were read. The read
    /// ends at a cut-off length or record and at a record that is not record JSON; the records before it are kept.
    /// </summary>
    public static int Read(ReadOnlySpan<byte> file, List<ChatInfo> into)
    {
        var read = 0;
        var offset = 0;
        while (file.Length - offset >= LengthBytes)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(file[offset..]);
            offset += LengthBytes;
            if (file.Length - offset < length)
            {
                break;
            }

            var record = ObjectPool<ChatInfo>.Instance.Spawn();
            if (!record.Deserialize(file.Slice(offset, length)))
            {
                ObjectPool<ChatInfo>.Instance.Despawn(record);
                break;
            }

            offset += length;
            into.Add(record);
            read++;
        }

        return read;
    }

    /// <summary>The file of the records, oldest first; a record too long for its 16-bit length is left out and logged.</summary>
    public static byte[] Write(IEnumerable<ChatInfo> records)
    {
        using var stream = new MemoryStream();
        Span<byte> length = stackalloc byte[LengthBytes];
        foreach (var record in records)
        {
            var bytes = record.Serialize();
            if (bytes.Length > ushort.MaxValue)
            {
                Log.Error("a chat record of {0} bytes does not fit its history length and is not stored", bytes.Length);
                continue;
            }

            BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
            stream.Write(length);
            stream.Write(bytes);
        }

        return stream.ToArray();
    }
}
