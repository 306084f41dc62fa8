using System.Text.Json.Nodes;
using Client.Core.Script.Binding;

namespace Client.Social;

/// <summary>
/// The scripts' chat manager at the global "ChatManager": the chat rules, the texts of links and the chat windows
/// live there. The system calls it for every filed message, every send and every link it shows.
/// </summary>
public interface IChatManager
{
    /// <summary>t[1] the record being built, t[2] the link type, then the link's values: the text shown for the link.</summary>
    string ParseLinkData(LuaTable table);

    /// <summary>t[1] the link type, then the link's values: the text between the brackets of the input box.</summary>
    string GetChatLinkInputDesc(LuaTable table);

    /// <summary>Whether a message is filed; false drops it.</summary>
    bool AddChat(ChatInfo chatInfo);

    string MakeRoomId(int channel, int roomId);

    int ParseChannelIdFromRoomId(int channel, string roomId);

    bool CanSend(int channel, uint targetRoleId);

    bool IsDynChannel(int channel);

    void OnChatSend(int channel, uint targetRoleId, string text);

    void JoinIMRoom();

    JsonObject? MakeSelfJsonData(int channel);

    void ParseImJsonData(ChatInfo chatInfo, JsonObject json);
}
