using System.Buffers.Binary;
using System.Text;
using Client.Core.Script.Binding;
using Engine.Diagnostics;

// Client.Player.Item, not the link type's member of the same name.
using Item = Client.Player.Item;

namespace Client.Social;

/// <summary>
/// The chat body: UTF-8 text runs with link records between them, ended by a zero byte. A record is the marker
/// FF FF FF, the link type's byte and the link's values, each little-endian, strings and items behind a length byte;
/// its length is never stored, the reader works it out from the type's value list. Main thread only: every record
/// is built in one shared scratch buffer.
/// </summary>
public static partial class ChatLinkProcess
{
    /// <summary>Reads one value at the offset; none when it does not fit the span.</summary>
    public delegate object? SpanDelegate(ReadOnlySpan<byte> data, int offset);

    /// <summary>The values of one record take at most this many bytes.</summary>
    public const int MaxParamBytes = 256;

    /// <summary>A string or an item form behind its one-byte length.</summary>
    public const int MaxVariableBytes = 255;

    public const byte LinkMarker = 0xFF;

    private static readonly Dictionary<int, List<Type>> _linkParamTypesDic = new()
    {
        [(int)eChatLinkType.Item] = [typeof(Item)],
        [(int)eChatLinkType.RoleInfo] = [typeof(string)],
        [(int)eChatLinkType.RolePos] = [typeof(short), typeof(short), typeof(short), typeof(int)],
        [(int)eChatLinkType.TeamRecruit] = [typeof(string), typeof(long), typeof(int), typeof(int)],
        [(int)eChatLinkType.Sticker] = [typeof(short), typeof(short)],
        [(int)eChatLinkType.FamilyInfo] = [typeof(long), typeof(int), typeof(string)],
    };

    private static readonly Dictionary<Type, int> _linkParamLengthDic = new()
    {
        [typeof(byte)] = 1,
        [typeof(short)] = 2,
        [typeof(ushort)] = 2,
        [typeof(int)] = 4,
        [typeof(uint)] = 4,
        [typeof(long)] = 8,
        [typeof(ulong)] = 8,
        [typeof(double)] = 8,
    };

    private static readonly Dictionary<Type, Func<byte[], int, object, int>> _object2BytesAction = new()
    {
        [typeof(byte)] = (b, o, v) => { b[o] = (byte)v; return 1; },
        [typeof(short)] = (b, o, v) => { BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(o), (short)v); return 2; },
        [typeof(ushort)] = (b, o, v) => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(o), (ushort)v); return 2; },
        [typeof(int)] = (b, o, v) => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(o), (int)v); return 4; },
        [typeof(uint)] = (b, o, v) => { BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(o), (uint)v); return 4; },
        [typeof(long)] = (b, o, v) => { BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(o), (long)v); return 8; },
        [typeof(ulong)] = (b, o, v) => { BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(o), (ulong)v); return 8; },
        [typeof(double)] = (b, o, v) => { BinaryPrimitives.WriteDoubleLittleEndian(b.AsSpan(o), (double)v); return 8; },
        [typeof(string)] = WriteString,
        [typeof(Item)] = WriteItem,
    };

    private static readonly Dictionary<Type, SpanDelegate> _parseDataFromServer = new()
    {
        [typeof(byte)] = (d, o) => o + 1 <= d.Length ? (object)d[o] : null,
        [typeof(short)] = (d, o) => o + 2 <= d.Length ? (object)BinaryPrimitives.ReadInt16LittleEndian(d[o..]) : null,
        [typeof(ushort)] = (d, o) => o + 2 <= d.Length ? (object)BinaryPrimitives.ReadUInt16LittleEndian(d[o..]) : null,
        [typeof(int)] = (d, o) => o + 4 <= d.Length ? (object)BinaryPrimitives.ReadInt32LittleEndian(d[o..]) : null,
        [typeof(uint)] = (d, o) => o + 4 <= d.Length ? (object)BinaryPrimitives.ReadUInt32LittleEndian(d[o..]) : null,
        [typeof(long)] = (d, o) => o + 8 <= d.Length ? (object)BinaryPrimitives.ReadInt64LittleEndian(d[o..]) : null,
        [typeof(ulong)] = (d, o) => o + 8 <= d.Length ? (object)BinaryPrimitives.ReadUInt64LittleEndian(d[o..]) : null,
        [typeof(double)] = (d, o) => o + 8 <= d.Length ? (object)BinaryPrimitives.ReadDoubleLittleEndian(d[o..]) : null,
        [typeof(string)] = ReadString,
        [typeof(Item)] = ReadItem,
    };

    private static readonly byte[] _chatLinkBytes = new byte[MaxParamBytes];

    /// <summary>Sets or replaces the value types of a link type, for the scripts.</summary>
    public static void SetLinkParamTypes(int linkType, List<Type> paramTypes) => _linkParamTypesDic[linkType] = paramTypes;

    /// <summary>
    /// The bytes a value takes as value number <paramref name="index"/> of a link of the type, or 0 (logged) when
    /// the type takes no such value there, or when the value would not fit: a string or item form over 255 bytes, or
    /// a record whose values, <paramref name="usedBytes"/> so far, would pass 256 bytes.
    /// </summary>
    public static int CheckLinkPushData(int linkType, int index, Type type, object value, int usedBytes = 0)
    {
        if (!_linkParamTypesDic.TryGetValue(linkType, out var types))
        {
            Log.Error("not expect link type:{0}", LinkName(linkType));
            return 0;
        }

        if (index < 0 || index >= types.Count)
        {
            Log.Error("link type:{0} index:{1} out range", LinkName(linkType), index);
            return 0;
        }

        var declared = types[index];
        if (declared != type)
        {
            Log.Error("not expect type:{0} when push data to link:{1}", declared.Name, LinkName(linkType));
            return 0;
        }

        int size;
        if (_linkParamLengthDic.TryGetValue(declared, out var width))
        {
            size = width;
        }
        else
        {
            var variable = value is Item item ? ItemFormLength(item) : Encoding.UTF8.GetByteCount(value as string ?? value.ToString() ?? string.Empty);
            if (variable > MaxVariableBytes)
            {
                Log.Error("link:{0} paramIndex:{1} takes {2} bytes, more than its length byte holds ({3})", LinkName(linkType), index, variable, MaxVariableBytes);
                return 0;
            }

            size = variable + 1;
        }

        if (usedBytes + size > MaxParamBytes)
        {
            Log.Error("link:{0} paramIndex:{1} would make the record's values {2} bytes, more than {3}", LinkName(linkType), index, usedBytes + size, MaxParamBytes);
            return 0;
        }

        return size;
    }

    /// <summary>The record of one link: the marker, the type's byte, the values; empty for the type None.</summary>
    public static byte[] GetLinkData(ChatInputLinkInfo link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (link.LinkType == 0)
        {
            return [];
        }

        var offset = 0;
        foreach (var value in link.DataList)
        {
            if (!_object2BytesAction.TryGetValue(value.GetType(), out var writer))
            {
                Log.Error("no process link type: {0}", value.GetType().Name);
                continue;
            }

            offset += writer(_chatLinkBytes, offset, value);
        }

        var record = new byte[offset + ChatInputLinkInfo.LinkIdentifyLength];
        record[0] = LinkMarker;
        record[1] = LinkMarker;
        record[2] = LinkMarker;
        record[3] = (byte)link.LinkType;
        _chatLinkBytes.AsSpan(0, offset).CopyTo(record.AsSpan(ChatInputLinkInfo.LinkIdentifyLength));
        return record;
    }

    /// <summary>The length of the body <see cref="GetChatData"/> builds, its zero byte included, or 0.</summary>
    public static int GetChatDataLength(string text, List<ChatInputLinkInfo>? links)
    {
        var sum = Scan(text, links, null);
        return sum <= 0 ? 0 : sum + 1;
    }

    /// <summary>
    /// The body of an input text whose links stand as their bracketed descriptions: each link replaces the next
    /// bracketed candidate equal to its description, in list order; everything else stays text.
    /// </summary>
    public static byte[] GetChatData(string text, List<ChatInputLinkInfo>? links)
    {
        var length = GetChatDataLength(text, links);
        var body = new byte[length];
        if (length > 0)
        {
            Scan(text, links, body);
        }

        return body;
    }

    /// <summary>Whether the <paramref name="count"/> characters of the text from <paramref name="start"/> are the target, code unit by code unit.</summary>
    public static bool CheckIsSameString(string text, int start, int count, string target) =>
        count == target.Length && string.CompareOrdinal(text, start, target, 0, count) == 0;

    /// <summary>The scripts' description of a link: a table of its type and then its values.</summary>
    public static string GetChatLinkInputDesc(ChatInputLinkInfo link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var scripts = ChatManager.Scripts.Get(out var env);
        using var table = env.NewTable();
        table.Set(1, link.LinkType);
        for (var i = 0; i < link.DataList.Count; i++)
        {
            table.Set(i + 2, link.DataList[i]);
        }

        return scripts.GetChatLinkInputDesc(table) ?? string.Empty;
    }

    /// <summary>
    /// The length of the values of a received record that start at the offset: 0 for a type without a value list,
    /// -1 (logged) when a string or item length points past the data.
    /// </summary>
    public static int GetLinkLength(int linkType, ReadOnlySpan<byte> data, int offset)
    {
        if (!_linkParamTypesDic.TryGetValue(linkType, out var types))
        {
            return 0;
        }

        var sum = 0;
        for (var i = 0; i < types.Count; i++)
        {
            var type = types[i];
            if (_linkParamLengthDic.TryGetValue(type, out var width))
            {
                sum += width;
                continue;
            }

            if (type != typeof(string) && type != typeof(Item))
            {
                Log.Error("not expect type:{0} in link:{1}", type.Name, LinkName(linkType));
                return -1;
            }

            var at = (long)offset + sum;
            if (at < 0 || at >= data.Length || at + data[(int)at] + 1 > data.Length)
            {
                Log.Error("link:{0} paramIndex:{1} length:{2} out of range", LinkName(linkType), i, sum);
                return -1;
            }

            sum += data[(int)at] + 1;
        }

        return sum;
    }

    /// <summary>
    /// Decodes the values of one received record (exactly its value bytes), attaches the link to the record and
    /// gives the scripts' text for it; the empty text when a value does not decode.
    /// </summary>
    public static string ParseLinkData(int linkType, ReadOnlySpan<byte> data, ChatInfo chatInfo)
    {
        ArgumentNullException.ThrowIfNull(chatInfo);
        var link = ChatInputLinkInfo.Spawn(linkType);
        if (_linkParamTypesDic.TryGetValue(linkType, out var types) && !ReadValues(linkType, types, data, link))
        {
            ChatInputLinkInfo.Despawn(link);
            return string.Empty;
        }

        chatInfo.ChatLinkList.Add(link);
        var scripts = ChatManager.Scripts.Get(out var env);
        using var table = env.NewTable();
        table.Set(1, chatInfo);
        table.Set(2, linkType);
        for (var i = 0; i < link.DataList.Count; i++)
        {
            table.Set(i + 3, link.DataList[i]);
        }

        return scripts.ParseLinkData(table) ?? string.Empty;
    }

    private static bool ReadValues(int linkType, List<Type> types, ReadOnlySpan<byte> data, ChatInputLinkInfo link)
    {
        var offset = 0;
        foreach (var type in types)
        {
            if (!_parseDataFromServer.TryGetValue(type, out var reader))
            {
                Log.Error("not expect param type:{0}", type.Name);
                return false;
            }

            if (offset >= data.Length && !_linkParamLengthDic.ContainsKey(type))
            {
                Log.Error("link:{0} has no length byte for {1} at {2}", LinkName(linkType), type.Name, offset);
                return false;
            }

            var width = _linkParamLengthDic.TryGetValue(type, out var fixedWidth) ? fixedWidth : data[offset] + 1;
            var value = reader(data, offset);
            if (value is null)
            {
                Log.Error("link:{0} value {1} at {2} does not fit its {3} bytes", LinkName(linkType), type.Name, offset, data.Length);
                return false;
            }

            link.DataList.Add(value);
            link.LinkLength += width;
            offset += width;
        }

        return true;
    }

    private static int Scan(string text, List<ChatInputLinkInfo>? links, byte[]? output)
    {
        ArgumentNullException.ThrowIfNull(text);
        var written = 0;
        if (links is null || links.Count == 0)
        {
            written = Text(text, 0, text.Length, output, written);
            return written;
        }

        var open = -1;
        var done = 0;
        var next = 0;
        for (var i = 0; i < text.Length && next < links.Count; i++)
        {
            var c = text[i];
            if (c == '[')
            {
                open = i;
                continue;
            }

            if (c != ']' || open < 0)
            {
                continue;
            }

            if (open > done)
            {
                written = Text(text, done, open - done, output, written);
            }

            done = open;
            var link = links[next];
            if (CheckIsSameString(text, open, i - open + 1, link.ToString()))
            {
                var record = link.GetBytes();
                if (output is not null)
                {
                    record.CopyTo(output.AsSpan(written));
                }

                written += record.Length;
                next++;
                done = i + 1;
            }

            open = -1;
        }

        return Text(text, done, text.Length - done, output, written);
    }

    private static int Text(string text, int start, int count, byte[]? output, int written)
    {
        if (count <= 0)
        {
            return written;
        }

        var chars = text.AsSpan(start, count);
        return written + (output is null ? Encoding.UTF8.GetByteCount(chars) : Encoding.UTF8.GetBytes(chars, output.AsSpan(written)));
    }

    private static int WriteString(byte[] buffer, int offset, object value)
    {
        var count = Encoding.UTF8.GetBytes((string)value, buffer.AsSpan(offset + 1));
        buffer[offset] = (byte)count;
        return count + 1;
    }

    private static object? ReadString(ReadOnlySpan<byte> data, int offset)
    {
        if (offset >= data.Length || offset + 1 + data[offset] > data.Length)
        {
            return null;
        }

        return Encoding.UTF8.GetString(data.Slice(offset + 1, data[offset]));
    }

    private static string LinkName(int linkType) => ((eChatLinkType)linkType).ToString();
}
