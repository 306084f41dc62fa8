/*
 * Sends one line through a hand-built input box and waits for the server to return it to the chat
 * hub.
 */
using Client.Core.Session;
using Client.Social;
using Engine.Core;
using Engine.UI;

namespace App.Tests;

/// <summary>The chat input box in the App's hall: its text goes through the text filter to the local game server.</summary>
public sealed class ChatInputBoxTests
{
    [Fact]
    public void A_typed_line_passes_the_text_filter_goes_out_and_comes_back_as_the_own_channel_line()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        var hub = ChatManager.Instance!;
        // The object stays inactive until TextInput is set, so the module finds its input field
        // when it is switched on.
        var go = new GameObject("ChatInput", hub.World, active: false);
        var box = go.AddComponent<UIChatInputModule>();
        box.TextInput = go.AddComponent<UIInput>();
        go.SetActive(true);

        // The two trailing spaces are deliberate: the line must come back without them.
        box.TextInput.Value = "hello from the box  ";
        box.DoSendChat((int)eChatChannel.World, 0);
        world.RunUntil(() => hub.GetChannelUnreadNum((int)eChatChannel.World) > 0, "the channel line");

        var line = Assert.Single(hub.GetChatInfos([(int)eChatChannel.World]));
        Assert.Equal(("hello from the box", 501u, true), (line.ChatContent, line.RoleId, line.IsSelfChat));
        // Once the line is back, no send may still be waiting and the box must be empty for the
        // next one.
        Assert.Equal(0, UIChatInputModule.WaitingSendCount);
        Assert.Equal(string.Empty, box.TextInput.Value);
    }
}
