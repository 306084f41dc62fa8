using System.Buffers;
using System.Text.Json;
using Client.Core.Pool;

namespace Client.Social;

/// <summary>
/// One chat message the client holds, received or own, public or private. Pooled: the hub spawns and releases
/// records, and a holder must not keep one after its release. A record owns its links.
/// </summary>
public sealed class ChatInfo : IPoolObject
{
    public const int DefaultBubbleId = 1;

    // One writer and buffer serve every record written; serialising is main thread only.
    private static readonly ArrayBufferWriter<byte> _jsonBuffer = new(256);
    private static readonly Utf8JsonWriter _jsonWriter = new(_jsonBuffer);

    /// <summary>The display order: live messages count up from 0, stored ones come from their conversation's block; -1 in the pool.</summary>
    public int ChatIndex { get; set; }

    public int ChatChannel { get; set; }

    public int ChatType { get; set; }

    public int ChatMsgType { get; set; }

    public DateTime CreateTime { get; set; }

    /// <summary>The other party's name: the sender of a received message, the addressee of an own private one.</summary>
    public string Target { get; set; } = string.Empty;

    public int Faction { get; set; }

    public int Sex { get; set; }

    public int Camp { get; set; }

    public int CampPosition { get; set; }

    public int PlayerLevel { get; set; }

    public int VipLvl { get; set; }

    public int Title { get; set; }

    /// <summary>The text shown: the text runs and the scripts' texts for the links.</summary>
    public string ChatContent { get; set; } = string.Empty;

    public int ServerId { get; set; }

    public int ServerClientIndex { get; set; }

    public int FrameId { get; set; }

    public int PortraitVersion { get; set; }

    public int BubbleId { get; set; } = DefaultBubbleId;

    /// <summary>The other party's role id; for own channel lines the own one.</summary>
    public uint RoleId { get; set; }

    public bool IsSpaceMaster { get; set; }

    public string IMUserId { get; set; } = string.Empty;

    public bool IsIMRead { get; set; }

    public bool IsIM { get; set; }

    public int IMLength { get; set; }

    public ulong IMRequestId { get; set; }

    public string IMFilePath { get; set; } = string.Empty;

    public float LastClickTime { get; set; }

    public List<ChatInputLinkInfo> ChatLinkList { get; } = [];

    public int ChatStickerPacketId { get; set; }

    public string FamilyPostion { get; set; } = string.Empty;

    public string Param { get; set; } = string.Empty;

    /// <summary>A private record is own when the server confirmed it as sent; another when it names the own role.</summary>
    public bool IsSelfChat => ChatChannel == (int)eChatChannel.Private
        ? ChatType == (int)eChatType.SelfToOne
        : RoleId == Client.Player.Player.me.RoleId;

    /// <summary>Copies what a script needs to show the record elsewhere.</summary>
    public void Clone(ChatInfo target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.ChatChannel = ChatChannel;
        target.ChatType = ChatType;
        target.Target = Target;
        target.ChatMsgType = ChatMsgType;
        target.ChatContent = ChatContent;
        target.Param = Param;
        target.VipLvl = VipLvl;
        target.Camp = Camp;
        target.CampPosition = CampPosition;
        target.FamilyPostion = FamilyPostion;
    }

    /// <summary>The history form: UTF-8 JSON of the partner's data, the type, the time and the text.</summary>
    public byte[] Serialize()
    {
        _jsonBuffer.Clear();
        _jsonWriter.Reset(_jsonBuffer);
        _jsonWriter.WriteStartObject();
        _jsonWriter.WriteString("n", Target);
        _jsonWriter.WriteNumber("l", PlayerLevel);
        _jsonWriter.WriteNumber("c", Camp);
        _jsonWriter.WriteNumber("cp", CampPosition);
        _jsonWriter.WriteNumber("f", Faction);
        _jsonWriter.WriteNumber("s", Sex);
        _jsonWriter.WriteNumber("ab", Title);
        _jsonWriter.WriteNumber("v", VipLvl);
        _jsonWriter.WriteNumber("pf", FrameId);
        _jsonWriter.WriteNumber("b", BubbleId);
        _jsonWriter.WriteNumber("sid", ServerId);
        _jsonWriter.WriteNumber("ct", (byte)ChatType);
        _jsonWriter.WriteNumber("t", CreateTime.Ticks);
        _jsonWriter.WriteString("text", ChatContent);
        _jsonWriter.WriteEndObject();
        _jsonWriter.Flush();
        return _jsonBuffer.WrittenSpan.ToArray();
    }

    /// <summary>Fills the record from its history form; false, and nothing thrown, when the text is not one.</summary>
    public bool Deserialize(string json) => Deserialize(System.Text.Encoding.UTF8.GetBytes(json ?? string.Empty));

    /// <summary>As <see cref="Deserialize(string)"/>, over the UTF-8 bytes.</summary>
    public bool Deserialize(ReadOnlySpan<byte> utf8Json)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8Json);
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !TryString(root, "n", out var target) || !TryInt(root, "l", out var level) || !TryInt(root, "c", out var camp)
                || !TryInt(root, "cp", out var campPosition) || !TryInt(root, "f", out var faction) || !TryInt(root, "s", out var sex)
                || !TryInt(root, "ab", out var title) || !TryInt(root, "v", out var vip) || !TryInt(root, "pf", out var frame)
                || !TryInt(root, "b", out var bubble) || !TryInt(root, "sid", out var serverId) || !TryInt(root, "ct", out var chatType)
                || !root.TryGetProperty("t", out var ticksValue) || ticksValue.ValueKind != JsonValueKind.Number || !ticksValue.TryGetInt64(out var ticks)
                || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks
                || !TryString(root, "text", out var text))
            {
                return false;
            }

            Target = target;
            PlayerLevel = level;
            Camp = camp;
            CampPosition = campPosition;
            Faction = faction;
            Sex = sex;
            Title = title;
            VipLvl = vip;
            FrameId = frame;
            BubbleId = bubble;
            ServerId = serverId;
            ChatType = chatType;
            CreateTime = new DateTime(ticks, DateTimeKind.Local);
            ChatContent = text;
            ChatChannel = (int)eChatChannel.Private;
            return true;
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string value that is no UTF-8.
            return false;
        }
    }

    public void Recycle()
    {
        ChatIndex = -1;
        ChatChannel = 0;
        ChatType = 0;
        ChatMsgType = 0;
        CreateTime = default;
        Target = string.Empty;
        Faction = 0;
        Sex = 0;
        Camp = 0;
        CampPosition = 0;
        PlayerLevel = 0;
        VipLvl = 0;
        Title = 0;
        ChatContent = string.Empty;
        ServerId = 0;
        ServerClientIndex = 0;
        FrameId = 0;
        PortraitVersion = 0;
        BubbleId = DefaultBubbleId;
        RoleId = 0;
        IsSpaceMaster = false;
        IMUserId = string.Empty;
        IsIMRead = false;
        IsIM = false;
        IMLength = 0;
        IMRequestId = 0;
        IMFilePath = string.Empty;
        LastClickTime = 0;
        foreach (var link in ChatLinkList)
        {
            ChatInputLinkInfo.Despawn(link);
        }

        ChatLinkList.Clear();
        ChatStickerPacketId = 0;
        FamilyPostion = string.Empty;
        Param = string.Empty;
    }

    private static bool TryString(JsonElement root, string key, out string value)
    {
        value = string.Empty;
        if (!root.TryGetProperty(key, out var element) || element.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        value = element.GetString()!;
        return true;
    }

    private static bool TryInt(JsonElement root, string key, out int value)
    {
        value = 0;
        return root.TryGetProperty(key, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }
}
