/*
 * Sends private and channel messages through ChatManager and checks what the hub holds once the
 * server has answered. Sending only returns true, and the line appears some frames later, so each
 * test runs frames until the hub shows it. The private test then logs out, looks at the record
 * files on disk and starts a second world on the same data to read the conversation back.
 */
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Social;

namespace App.Tests;

/// <summary>Chat in the App against the local test server's game server, which carries it between its clients.</summary>
public sealed class ChatTests
{
    private const uint Partner = 777;

    [Fact]
    public void A_private_message_is_filed_once_on_its_confirmation_and_its_conversation_comes_back_after_a_restart()
    {
        using var first = new AppWorld();
        first.AcceptPrivacy();
        first.BootTo(GameStateType.Hall);
        var hub = ChatManager.Instance!;

        Assert.True(hub.SendChat(-1, Partner, "hi there  ", null));
        // Nothing is filed at the moment of sending, so a message that the server never confirms
        // leaves no conversation behind.
        Assert.Null(hub.GetPrivateChatInfo(Partner));
        first.RunUntil(() => hub.GetPrivateChatInfo(Partner) is not null, "the confirmation");
        // The extra frames give a second copy time to arrive, which Assert.Single would then
        // catch.
        first.Clock.RunFrames(30);

        var sent = Assert.Single(hub.GetPrivateChatData(Partner));
        Assert.Equal(("hi there", "Loopback277", (int)eChatType.SelfToOne, 0), (sent.ChatContent, sent.Target, sent.ChatType, hub.GetPrivateChatUnreadNum(Partner)));

        Messenger.Broadcast(MessengerKeyDefine.Key_Logout);

        Assert.Empty(hub.GetAllPrivateChat());
        Assert.Equal(0, hub.mIncreaseIndex);
        var records = Path.Combine(first.Paths.PersistentDataFolder, "Documents", ChatRecordFiles.FolderName);
        // One file is named after the player's role id, 501, and one after that id and the
        // partner's, 777.
        Assert.Equal(["00000000-0000-0000-0000-000000000501", "00000000-0000-0000-0000-000000000501-777"],
            Directory.GetFiles(records).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        using var second = new AppWorld(first);
        first.Dispose();
        second.BootTo(GameStateType.Hall);
        var again = ChatManager.Instance!;

        var conversation = Assert.Single(again.GetAllPrivateChat());
        // The conversation is listed before its lines are loaded, so the flag is read before
        // GetPrivateChatData asks for them.
        Assert.Equal((Partner, "Loopback277", false), (conversation.RoleId, conversation.Target, conversation.mIsHistoryLoaded));
        var back = Assert.Single(again.GetPrivateChatData(Partner));
        Assert.Equal(("hi there", (int)eChatType.SelfToOne, -1), (back.ChatContent, back.ChatType, back.ChatChannel));
    }

    [Fact]
    public void A_channel_message_comes_back_from_the_server_as_the_player_s_own_line()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        var hub = ChatManager.Instance!;

        Assert.True(hub.SendChat((int)eChatChannel.World, 0, "to all", null));
        world.RunUntil(() => hub.GetChannelUnreadNum((int)eChatChannel.World) > 0, "the channel line");

        var line = Assert.Single(hub.GetChatInfos([(int)eChatChannel.World]));
        Assert.Equal(("to all", "Loopback", 501u, true), (line.ChatContent, line.Target, line.RoleId, line.IsSelfChat));
        // The server's chat must know exactly this one client, under the role id the line came
        // back with.
        Assert.Equal(501u, Assert.Single(world.App!.LocalServer!.GameServer.Chat.Connected).RoleId);
    }
}
