using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Diagnostics;

namespace Client.Social;

public sealed partial class ChatManager
{
    /// <summary>The most a body may take: its length travels in one byte on every channel.</summary>
    public const int MaxBodyBytes = 255;

    public bool CanSend(int channel, uint targetRoleId) => Scripts.Get(out _).CanSend(channel, targetRoleId);

    public bool IsDynChannel(int channel) => Scripts.Get(out _).IsDynChannel(channel);

    /// <summary>
    /// Sends a text with its links (channel -1: privately to the role) when the scripts allow it; nothing is filed,
    /// the server's echo is. A body over 255 bytes is refused and logged, and nothing is sent.
    /// </summary>
    public bool SendChat(int channel, uint targetRoleId, string text, List<ChatInputLinkInfo>? links)
    {
        if (!CanSend(channel, targetRoleId))
        {
            return false;
        }

        text = (text ?? string.Empty).TrimEnd();
        return Send(channel, targetRoleId, ChatLinkProcess.GetChatData(text, links), text);
    }

    /// <summary>Sends one link alone: its record is the body, with no text and no zero byte.</summary>
    public bool SendChatLink(int channel, uint targetRoleId, ChatInputLinkInfo link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (!CanSend(channel, targetRoleId))
        {
            return false;
        }

        var body = link.GetBytes();
        return body.Length > 0 && Send(channel, targetRoleId, body, link.ToString());
    }

    /// <summary>The text masked by the local filter when forced or while the local filter is on.</summary>
    public string GetFilterString(string text, bool force) =>
        force || EnableLocalTextFilter ? TextFilterManager.GetFilterString(text) : text;

    public JsonObject? MakeSelfJsonData(int channel) => Scripts.Get(out _).MakeSelfJsonData(channel);

    /// <summary>Hands a voice message's sender JSON to the scripts; false, logged, when it is no JSON object or the scripts fail.</summary>
    public bool ParseImJsonData(ChatInfo chatInfo, string text)
    {
        try
        {
            var json = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the voice message's sender data is no JSON object");
            Scripts.Get(out _).ParseImJsonData(chatInfo, json);
            return true;
        }
        catch (Exception exception) when (exception is JsonException or Client.Core.Script.Binding.LuaException or InvalidOperationException)
        {
            Log.Error((exception.InnerException ?? exception).Message);
            return false;
        }
    }

    private bool Send(int channel, uint targetRoleId, byte[] body, string shown)
    {
        // The messages carry at least one byte: a text of only white space says nothing.
        if (body.Length == 0)
        {
            return false;
        }

        if (body.Length > MaxBodyBytes)
        {
            Log.Error("a chat body of {0} bytes is longer than the {1} its length byte holds: nothing is sent to channel {2}", body.Length, MaxBodyBytes, channel);
            return false;
        }

        if (channel == (int)eChatChannel.Private)
        {
            ChatProtocol.SomeoneChat(string.Empty, targetRoleId, body);
        }
        else if (IsDynChannel(channel))
        {
            ChatProtocol.SendToDynChannel(body, checked((ushort)channel));
        }
        else
        {
            ChatProtocol.SendToChannel(body, channel);
        }

        Scripts.Get(out _).OnChatSend(channel, targetRoleId, shown);
        return true;
    }
}
