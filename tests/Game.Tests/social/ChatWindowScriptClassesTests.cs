/*
 * Registers the social Lua classes and compares the method and getter names of four chat
 * components with fixed lists, so a name added, dropped or renamed on the script side fails here.
 */
using Client.Core.Script.Binding;
using Client.Social;

namespace Client.Tests.Social;

/// <summary>What the window and row scripts reach of the chat windows' components.</summary>
[Collection(Client.Tests.Core.Script.ScriptCollection.Name)]
public sealed class ChatWindowScriptClassesTests
{
    [Fact]
    public void Each_chat_component_offers_its_operations_and_fields_and_nothing_else()
    {
        SocialLuaClasses.Register();
        // Concat keeps a name that is both method and getter twice, which would fail the
        // comparison; the ordinal sort makes the result independent of registration order and
        // culture.
        var classes = LuaClassRegistry.Classes()
            .Where(c => c.Type == typeof(UIChatDisplay) || c.Type == typeof(UIChatItem) || c.Type == typeof(UIChatInputModule) || c.Type == typeof(UIChatStickerItem))
            .ToDictionary(c => c.Name, c => c.Methods.Keys.Concat(c.Getters.Keys).Order(StringComparer.Ordinal).ToArray());

        Assert.Equal(["ChatItemEventParse", "DisplayAreaHeight", "NeedDisplayDateTime", "Refresh"], classes["UIChatDisplay"]);
        Assert.Equal(["CalculateHeight", "ChatIndex", "CurChatInfo", "Height"], classes["UIChatItem"]);
        Assert.Equal(["AppendContent", "CheckInputLabelPivot", "DoSendChat", "ResetInput", "SetContent", "SetLinkToContent"], classes["UIChatInputModule"]);
        Assert.Equal(["CurPacketData", "CurStickerData", "Reset", "SetSticker"], classes["UIChatStickerItem"]);
    }
}
