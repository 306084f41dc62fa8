using Client.Core.Pool;

namespace Client.Social;

/// <summary>A message waiting for the text filter. Its link list is its own; the links are the input box's.</summary>
public sealed class ChatSendInfo : IPoolObject
{
    public int RequestId { get; set; }

    public int ChatChannel { get; set; }

    public uint TargetRoleId { get; set; }

    public string Content { get; set; } = string.Empty;

    public List<ChatInputLinkInfo> ChatLinkList { get; } = [];

    public void Init(int channel, uint targetRoleId, string content, List<ChatInputLinkInfo>? links)
    {
        ChatChannel = channel;
        TargetRoleId = targetRoleId;
        Content = content ?? string.Empty;
        if (links is not null)
        {
            ChatLinkList.AddRange(links);
        }
    }

    public void Recycle()
    {
        RequestId = 0;
        ChatChannel = 0;
        TargetRoleId = 0;
        Content = string.Empty;
        ChatLinkList.Clear();
    }
}

/// <summary>A dynamic channel as the scripts describe it; the system only makes empty ones.</summary>
public sealed class DynChannelInfo
{
    public string szChannelName { get; set; } = string.Empty;

    public ushort nChannelId { get; set; }
}
