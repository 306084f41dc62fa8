using Client.Core.Script;

namespace Client.Social;

/// <summary>The script class of one chat row: it builds the row's widgets for a message and answers clicks on them.</summary>
public interface IUIChatItem : ILuaAgent
{
    void SetChatInfo(ChatInfo chatInfo);

    void ParseEvent();

    void Release();
}
