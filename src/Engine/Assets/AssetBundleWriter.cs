/*
 * Builds a whole bundle in memory in two passes over the entries. The first pass checks each
 * entry, encodes its name and payload and sums the table size, because payload offsets depend on
 * the length of the complete table. The second fills one array of the exact size with header,
 * table and payloads. A refused entry or an oversized bundle throws AssetBundleException before
 * that array is allocated.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>Writes ".abpack" files. Entries keep the given order, so the same input always gives the same bytes.</summary>
public static class AssetBundleWriter
{
    public static byte[] Write(string bundleName, IReadOnlyList<BundleEntry> entries, bool compress)
    {
        if (!BundleNames.IsValid(bundleName, out var bundleReason))
        {
            throw new AssetBundleException(bundleName, $"refused bundle name: {bundleReason}");
        }

        // Case is ignored because AssetBundle looks names up that way and refuses a table where
        // two differ only in case.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var encodedNames = new byte[entries.Count][];
        var payloads = new byte[entries.Count][];
        long tableSize = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (!AssetNames.IsValid(entry.Name, out var reason))
            {
                throw new AssetBundleException(bundleName, $"refused asset name \"{entry.Name}\": {reason}");
            }
            if (entry.Kind > AssetBundleFormat.LastKind)
            {
                throw new AssetBundleException(bundleName, $"asset \"{entry.Name}\" has the unknown kind {(int)entry.Kind}");
            }
            if (!names.Add(entry.Name))
            {
                throw new AssetBundleException(bundleName, $"asset \"{entry.Name}\" is given twice");
            }
            encodedNames[i] = Encoding.UTF8.GetBytes(entry.Name);
            // The table stores the name length as a u16, so a longer name would wrap in the cast
            // below and shift every later field.
            if (encodedNames[i].Length > ushort.MaxValue)
            {
                throw new AssetBundleException(bundleName, $"asset name \"{entry.Name[..40]}...\" is longer than {ushort.MaxValue} bytes");
            }
            payloads[i] = compress ? AssetBundleFormat.Compress(entry.Payload) : entry.Payload;
            tableSize += AssetBundleFormat.EntryFixedSize + encodedNames[i].Length;
        }

        // One entry named "a" takes 19 + 1 bytes, so its payload starts at 12 + 20 = 32.
        var payloadStart = AssetBundleFormat.HeaderSize + tableSize;
        // Summed as long so that the limit check sees the true size; passing it also keeps the int
        // cast of payloadAt in range.
        var total = payloadStart + payloads.Sum(p => (long)p.Length);
        if (total > Array.MaxLength)
        {
            throw new AssetBundleException(bundleName, $"the bundle would be {total} bytes, more than one file can hold here");
        }

        var file = new byte[total];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, AssetBundleFormat.Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], AssetBundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], compress ? AssetBundleFormat.FlagLz4 : (ushort)0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)entries.Count);

        var at = AssetBundleFormat.HeaderSize;
        // Two cursors advance together: at through the table, payloadAt through the payloads
        // behind it.
        var payloadAt = payloadStart;
        for (var i = 0; i < entries.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)encodedNames[i].Length);
            at += 2;
            encodedNames[i].CopyTo(span[at..]);
            at += encodedNames[i].Length;
            span[at++] = (byte)entries[i].Kind;
            BinaryPrimitives.WriteUInt64LittleEndian(span[at..], (ulong)payloadAt);
            // This is the stored length, which for a compressed payload includes its four-byte
            // prefix.
            BinaryPrimitives.WriteUInt64LittleEndian(span[(at + 8)..], (ulong)payloads[i].Length);
            at += 16;
            payloads[i].CopyTo(span[(int)payloadAt..]);
            payloadAt += payloads[i].Length;
        }
        return file;
    }
}
