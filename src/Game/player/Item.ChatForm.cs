using System.Buffers.Binary;

namespace Client.Player;

/// <summary>
/// The item's chat-link form: the bytes that carry an item inside a chat message. Little-endian and unsigned:
/// genre (1), detail (2), particular (2), level (1), enhancement (1), refine level (1), suite (2), seed (4), the
/// number of random attributes (1) with 3 bytes each, then the number of gems (1) with 3 bytes each.
/// </summary>
public sealed partial class Item
{
    private const int ChatHeaderSize = 14;
    private const int ChatEntrySize = 3;

    /// <summary>16 + 3 for every random attribute and gem.</summary>
    public int ChatRawDataLength() => ChatHeaderSize + 2 + (ChatEntrySize * (RandMaAtt.Count + GemInfos.Count));

    /// <summary>Writes the form at the offset and returns its length; more than 255 attributes or gems cannot be written.</summary>
    public int CopyChatRawData(byte[] bytes, int offset)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var length = ChatRawDataLength();
        if (RandMaAtt.Count > byte.MaxValue || GemInfos.Count > byte.MaxValue)
        {
            throw new InvalidOperationException($"an item with {RandMaAtt.Count} random attributes and {GemInfos.Count} gems has no chat form");
        }

        var span = bytes.AsSpan(offset, length);
        span[0] = unchecked((byte)Index.nGenre);
        BinaryPrimitives.WriteUInt16LittleEndian(span[1..], unchecked((ushort)Index.nDetailType));
        BinaryPrimitives.WriteUInt16LittleEndian(span[3..], unchecked((ushort)Index.nParticular));
        span[5] = unchecked((byte)Index.nLevel);
        span[6] = unchecked((byte)Enhance);
        span[7] = unchecked((byte)RefineLevel);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], unchecked((ushort)SuiteId));
        BinaryPrimitives.WriteUInt32LittleEndian(span[10..], mOrgRandomSeed);
        var at = ChatHeaderSize;
        span[at++] = (byte)RandMaAtt.Count;
        foreach (var magic in RandMaAtt)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], unchecked((ushort)magic.attType));
            span[at + 2] = unchecked((byte)magic.level);
            at += ChatEntrySize;
        }

        span[at++] = (byte)GemInfos.Count;
        foreach (var gem in GemInfos)
        {
            span[at] = unchecked((byte)gem.Status);
            BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 1)..], unchecked((ushort)gem.nGemId));
            at += ChatEntrySize;
        }

        return length;
    }

    /// <summary>
    /// The item of a chat form starting at the offset, with count 0. A form that runs past the end of the bytes, or
    /// names an item kind the tables do not know, is an <see cref="InvalidDataException"/>; nothing past the end is read.
    /// </summary>
    public static Item CreateItem(byte[] bytes, int offset)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || offset > bytes.Length)
        {
            throw new InvalidDataException($"a chat item form cannot start at {offset} of {bytes.Length} bytes");
        }

        var form = new ReadOnlySpan<byte>(bytes, offset, bytes.Length - offset);
        Need(form, ChatHeaderSize + 1, "its header");
        var index = new ItemIndex(form[0], BinaryPrimitives.ReadUInt16LittleEndian(form[1..]), BinaryPrimitives.ReadUInt16LittleEndian(form[3..]), form[5]);
        int magics = form[ChatHeaderSize];
        var gemsAt = ChatHeaderSize + 1 + (ChatEntrySize * magics);
        Need(form, gemsAt + 1, "its random attributes");
        int gems = form[gemsAt];
        Need(form, gemsAt + 1 + (ChatEntrySize * gems), "its gems");
        var item = NewItem(index, ClientMadeId)
            ?? throw new InvalidDataException($"the chat item form names item {index}, which the item tables do not have");
        item.Enhance = form[6];
        item.RefineLevel = form[7];
        item.SuiteId = BinaryPrimitives.ReadUInt16LittleEndian(form[8..]);
        item.mRandomSeed = item.mOrgRandomSeed = BinaryPrimitives.ReadUInt32LittleEndian(form[10..]);
        item.RandMaAtt.Clear();
        for (var k = 0; k < magics; k++)
        {
            var at = ChatHeaderSize + 1 + (ChatEntrySize * k);
            item.RandMaAtt.Add(new RaMgic { attType = BinaryPrimitives.ReadUInt16LittleEndian(form[at..]), level = form[at + 2] });
        }

        item.GemInfos.Clear();
        for (var j = 0; j < gems; j++)
        {
            var at = gemsAt + 1 + (ChatEntrySize * j);
            item.GemInfos.Add(NewGem(form[at], BinaryPrimitives.ReadUInt16LittleEndian(form[(at + 1)..])));
        }

        item.SetName();
        item.SetBaseAttributes();
        item.IsTrack = false;
        return item;
    }

    private static void Need(ReadOnlySpan<byte> form, int length, string part)
    {
        if (form.Length < length)
        {
            throw new InvalidDataException($"the chat item form ends inside {part}: {length} bytes needed, {form.Length} there");
        }
    }
}
