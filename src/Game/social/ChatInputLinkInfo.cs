using Client.Core.Pool;

namespace Client.Social;

/// <summary>
/// One link of a chat message: its type, its values in order, and the record bytes and description computed once
/// per use. It belongs to whoever spawned it until a <see cref="ChatInfo"/> takes it, which despawns it.
/// </summary>
public sealed class ChatInputLinkInfo : IPoolObject
{
    /// <summary>The link marker and the type byte that open every record.</summary>
    public const int LinkIdentifyLength = 4;

    public int LinkType;

    /// <summary>The values in order: byte, int16, int32, int64, uint64, string or item.</summary>
    public readonly List<object> DataList = [];

    public string? mLinkDes;

    public byte[]? mLinkBytes;

    /// <summary>The length of the whole record: the marker and type, then every value added so far.</summary>
    public int LinkLength { get; set; } = LinkIdentifyLength;

    public static ChatInputLinkInfo Spawn(int linkType)
    {
        var link = ObjectPool<ChatInputLinkInfo>.Instance.Spawn();
        link.LinkType = linkType;
        return link;
    }

    public static void Despawn(ChatInputLinkInfo link) => ObjectPool<ChatInputLinkInfo>.Instance.Despawn(link);

    public bool AddByteLinkData(byte value) => AddLinkData(value);

    public bool AddShortLinkData(short value) => AddLinkData(value);

    public bool AddIntLinkData(int value) => AddLinkData(value);

    public bool AddLongLinkData(long value) => AddLinkData(value);

    public bool AddULongLinkData(ulong value) => AddLinkData(value);

    /// <summary>Appends the next value when the link type takes it there and it fits the record; a refusal is logged.</summary>
    public bool AddLinkData(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var size = ChatLinkProcess.CheckLinkPushData(LinkType, DataList.Count, value.GetType(), value, LinkLength - LinkIdentifyLength);
        if (size <= 0)
        {
            return false;
        }

        DataList.Add(value);
        LinkLength += size;
        return true;
    }

    /// <summary>The description that stands in the input box: the scripts' text in brackets.</summary>
    public override string ToString() => mLinkDes ??= "[" + ChatLinkProcess.GetChatLinkInputDesc(this) + "]";

    public byte[] GetBytes() => mLinkBytes ??= ChatLinkProcess.GetLinkData(this);

    /// <summary>Decodes this link's own record into the record as a received link would be, for showing a link built here.</summary>
    public string AddToChatInfo(ChatInfo chatInfo) =>
        ChatLinkProcess.ParseLinkData(LinkType, GetBytes().AsSpan(Math.Min(LinkIdentifyLength, GetBytes().Length)), chatInfo);

    public void Recycle()
    {
        LinkType = 0;
        DataList.Clear();
        mLinkDes = null;
        mLinkBytes = null;
        LinkLength = LinkIdentifyLength;
    }
}
