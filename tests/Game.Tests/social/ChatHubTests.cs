/*
 * Tests the chat hub from incoming server messages to files on disk and outgoing text, with the
 * sample's Lua scripts deciding what may be filed or sent. Messages enter through AddChat, get a
 * running index, are kept per channel or per private partner, and are counted as unread until they
 * are read. ChatWorld records the update and count notifications, while screen tips are caught by
 * a listener added here. Private conversations are saved after a delay, on request or at logout,
 * as one index file per role plus one history file per partner. Several tests replace script
 * functions with rawset to steer the scripts' answers.
 */
using System.Text;
using System.Text.Json.Nodes;
using Client.Core.Messenger;
using Client.Social;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using Engine.Loop;
using Google.Protobuf;
using Kprotocol;

namespace Client.Tests.Social;

/// <summary>The hub filing, counting, clearing, saving and sending with the sample's script "ChatManager".</summary>
[Collection(ScriptCollection.Name)]
public sealed class ChatHubTests : IDisposable
{
    private readonly ChatWorld _world = new();
    private readonly List<string> _tips = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; the messenger is
    /// static and would otherwise go on filling this list after the test.
    /// </summary>
    private readonly Callback<string> _onTip;

    public ChatHubTests()
    {
        _onTip = _tips.Add;
        Messenger<string>.AddListener(MessengerKeyDefine.Key_PushScreenTips, _onTip);
    }

    private ChatManager Hub => _world.Hub;

    public void Dispose()
    {
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_PushScreenTips, _onTip);
        _world.Dispose();
    }

    /// <summary>
    /// Builds what the server sends for a channel message; the text travels as an encoded body, as
    /// in the two helpers below.
    /// </summary>
    private static CHAT_CHANNELCHAT_SYNC Channel(int channel, string text, uint roleId = 601, string name = "Ann") =>
        new() { ChannelType = channel, SomeOne = name, RoleId = roleId, Level = 20, BubbleId = 4, SeverMsgs = ByteString.CopyFrom(ChatWorld.Body(text)) };

    private static CHAT_SOMEONECHAT_SYNC Private(string text, uint roleId = 601, string name = "Ann") =>
        new() { SomeOne = name, RoleId = roleId, Level = 20, Title = 3, Fuction = 2, Sex = 1, BubbleId = 4, SeverMsgs = ByteString.CopyFrom(ChatWorld.Body(text)) };

    /// <summary>
    /// The server's confirmation of a message the player sent: the name and role id are the
    /// receiver's, and no bubble id is set.
    /// </summary>
    private static CHAT_FEEDBACK Feedback(string text, uint roleId = 602, string name = "Bo") =>
        new() { DstName = name, RoleId = roleId, Level = 21, SeverMsgs = ByteString.CopyFrom(ChatWorld.Body(text)) };

    /// <summary>
    /// The index file carries the role's guid alone, while history files add the partner's id to
    /// it.
    /// </summary>
    private string IndexPath => Path.Combine(_world.RecordDir, ChatWorld.OwnGuid);

    [Fact]
    public void The_31st_message_of_a_channel_releases_its_oldest_and_the_channel_reads_30_in_order()
    {
        for (var n = 0; n < 31; n++)
        {
            Hub.AddChat(Channel(3, "m" + n));
        }

        var read = Hub.GetChatInfos([3]);

        Assert.Equal(Enumerable.Range(1, 30).Select(n => "m" + n), read.Select(m => m.ChatContent));
        // The running index starts at 0, so with m0 released the remaining indexes are 1 to 30.
        Assert.Equal(Enumerable.Range(1, 30), read.Select(m => m.ChatIndex));
        // GetChatInfos has a side effect: reading a channel marks it as read.
        Assert.Equal(0, Hub.GetChannelUnreadNum(3));
        Assert.Equal(31, _world.Updates.Count(u => u == (3, 601)));
    }

    /// <summary>
    /// The sends alternate, so w5 has index 10 and t5 has index 11. Of the 40 indexes from 0 to 39
    /// the newest 30 start at 10, merged across both channels by index.
    /// </summary>
    [Fact]
    public void Two_channels_of_20_read_as_the_newest_30_oldest_first_and_both_count_as_read()
    {
        for (var n = 0; n < 20; n++)
        {
            Hub.AddChat(Channel(3, "w" + n));
            Hub.AddChat(Channel(2, "t" + n));
        }

        Assert.Equal(20, Hub.GetChannelUnreadNum(2));

        var read = Hub.GetChatInfos([3, 2]);

        Assert.Equal(Enumerable.Range(10, 30), read.Select(m => m.ChatIndex));
        Assert.Equal(["w5", "t5"], read.Take(2).Select(m => m.ChatContent));
        Assert.Equal((0, 0), (Hub.GetChannelUnreadNum(3), Hub.GetChannelUnreadNum(2)));
    }

    [Fact]
    public void Three_private_messages_count_three_for_the_partner_and_in_all_until_the_conversation_is_read()
    {
        foreach (var text in new[] { "a", "b", "c" })
        {
            Hub.AddChat(Private(text));
        }

        // Channel -1 stands for private chat as a whole, so its unread number is the total over
        // the partners.
        Assert.Equal((3, 3, 3, true), (Hub.GetPrivateChatUnreadNum(601), Hub.GetChannelUnreadNum(-1), _world.CountChanges, Hub.HasNotReadPrivateChat()));
        Assert.Equal(3, Hub.GetPrivateChatReview()["Ann"]);
        Assert.Equal(601u, Hub.GetRoleId("Ann"));

        var read = Hub.GetPrivateChatData(601);

        Assert.Equal(["a", "b", "c"], read.Select(m => m.ChatContent));
        Assert.All(read, m => Assert.Equal(((int)eChatType.OneToSelf, 4, 20, 3, 2), (m.ChatType, m.BubbleId, m.PlayerLevel, m.Title, m.Faction)));
        // Reading resets the counts but sends no further count notification, so CountChanges stays
        // at 3.
        Assert.Equal((0, 0, 3, false), (Hub.GetPrivateChatUnreadNum(601), Hub.GetChannelUnreadNum(-1), _world.CountChanges, Hub.HasNotReadPrivateChat()));
    }

    [Fact]
    public void A_confirmation_of_an_own_message_creates_its_conversation_without_counting()
    {
        // The confirmation has no bubble id, so the record must take the player's own from this
        // task value, here 6.
        _world.Me.mTaskValue.LoadTaskData(new PlayerTaskData { Int64Tasks = { new PlayerTaskData.Types.Int64Task { Id = (4087u << 16) | 1, Value = 6 } } });

        Hub.AddChat(Feedback("sent"));

        var conversation = Assert.Single(Hub.GetAllPrivateChat());
        Assert.Equal((602u, "Bo"), (conversation.RoleId, conversation.Target));
        var record = Assert.Single(Hub.GetPrivateChatData(602));
        Assert.Equal(((int)eChatType.SelfToOne, 6, "Bo", true), (record.ChatType, record.BubbleId, record.Target, record.IsSelfChat));
        // An own message is never unread, yet the windows still get one update for the partner.
        Assert.Equal((0, 0, 0), (Hub.GetPrivateChatUnreadNum(602), Hub.GetChannelUnreadNum(-1), _world.CountChanges));
        Assert.Equal([(-1, 602)], _world.Updates);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(6, 6)]
    public void The_used_bubble_is_the_task_value_or_1_while_it_is_0(long value, int bubble)
    {
        // A stored 0 means no choice was made and gives bubble 1. The row keeps 0 as its second
        // number, and the assertion below turns it into 1.
        _world.Me.mTaskValue.LoadTaskData(new PlayerTaskData { Int64Tasks = { new PlayerTaskData.Types.Int64Task { Id = (4087u << 16) | 1, Value = value } } });

        Assert.Equal(bubble == 0 ? 1 : bubble, ChatBubbleMgr.UsedBubbleIdOf(_world.Me));
    }

    [Fact]
    public void A_system_line_is_filed_without_the_scripts_and_shown_as_a_tip_and_a_general_line_has_no_sender_name()
    {
        // The script now refuses everything. Channel 0 is filed all the same, while channel 10
        // stays empty until the function is replaced again further down.
        _world.Lua("rawset(ChatManager, 'AddChat', function() return false end)");

        Hub.AddChat(Channel(0, "maintenance"));
        Hub.AddChat(Channel(10, "general"));

        var line = Assert.Single(Hub.GetChatInfos([0]));
        Assert.Equal(("maintenance", "", (int)eChatType.OneSay), (line.ChatContent, line.Target, line.ChatType));
        Assert.Equal(["maintenance"], _tips);
        Assert.Empty(Hub.GetChatInfos([10]));

        _world.Lua("rawset(ChatManager, 'AddChat', function() return true end)");
        Hub.AddChat(Channel(10, "general"));
        // The incoming message named Ann as the sender, but the filed record leaves the name
        // empty.
        Assert.Equal("", Assert.Single(Hub.GetChatInfos([10])).Target);
    }

    [Fact]
    public void A_local_line_is_the_player_s_own_and_an_empty_one_is_dropped()
    {
        // Local lines take their sender data from the player object. No bubble has been chosen, so
        // the id is 1.
        Hub.AddChat(3, "hello", false);
        Hub.AddChat(3, "", false);
        Hub.AddChat(0, "notice", true);

        var own = Assert.Single(Hub.GetChatInfos([3]));
        Assert.Equal(("Me", 9, ChatWorld.OwnRoleId, 1, (int)eChatType.OneSay, 1), (own.Target, own.PlayerLevel, own.RoleId, own.Sex, own.ChatType, own.BubbleId));
        Assert.Equal("notice", Assert.Single(Hub.GetChatInfos([0])).ChatContent);
        Assert.Equal(["notice"], _tips);
    }

    /// <summary>
    /// The first change sets the save time and later ones do not push it back: a change at 100 s is
    /// written at about 110 s, together with the one from 105 s.
    /// </summary>
    [Fact]
    public void Changes_at_100_s_and_105_s_are_saved_once_10_seconds_after_the_first()
    {
        var clock = new ManualClock(_world.Scripts.Host, 0.25f);
        clock.RunUntil(() => Time.Elapsed >= 100, 1_000);
        Hub.AddChat(Private("first"));
        clock.RunUntil(() => Time.Elapsed >= 105, 100);
        Hub.AddChat(Private("second"));

        clock.RunUntil(() => File.Exists(IndexPath), 100);

        // The clock moves in steps of 0.25 s, so the upper bound leaves room for about two frames.
        Assert.InRange(Time.Elapsed, 110, 110.6);
        // Sixty frames are 15 s, well past 115 s, when a second save caused by the later change
        // would have come.
        clock.RunFrames(60);
        Assert.Equal(1, _world.Scripts.Log.Entries.Count(e => e.Message == "write file " + Path.GetFullPath(IndexPath)));
        var entry = Assert.Single(JsonNode.Parse(File.ReadAllText(IndexPath))!.AsArray())!;
        // The entry repeats values from the message: function 2 as f, level 20 as l, title 3 as a
        // and sex 1 as s. The time t is the conversation's creation ticks.
        Assert.Equal("{\"n\":\"Ann\",\"r\":601,\"f\":2,\"l\":20,\"a\":3,\"s\":1,\"t\":" + Hub.GetPrivateChatInfo(601)!.CreateTicks + "}", entry.ToJsonString());
        // Zero means that no save is pending.
        Assert.Equal(0, Hub.mNextSavePrivateChatTime);
    }

    [Fact]
    public void A_cleared_conversation_loses_its_file_at_once_and_its_index_entry_at_the_next_save()
    {
        Hub.AddChat(Private("a", 601, "Ann"));
        Hub.AddChat(Private("b", 603, "Cy"));
        Hub.SaveDataToDisk();
        var history = Hub.GetPrivateChatInfo(601)!.HistoryFilePath;
        Assert.True(File.Exists(history));
        // Forgets the updates from the two arrivals, so that only the one from clearing is
        // compared.
        _world.Updates.Clear();

        Hub.ClearPrivateChatData(601);

        Assert.False(File.Exists(history));
        Assert.Equal([(-1, 601)], _world.Updates);
        // Clearing deletes only the history file; the index on disk still lists Ann until it is
        // rewritten here.
        Hub.SaveDataToDisk();
        Assert.Equal(["Cy"], JsonNode.Parse(File.ReadAllText(IndexPath))!.AsArray().Select(e => (string)e!["n"]!));
        Assert.Null(Hub.GetPrivateChatInfo(601));
    }

    [Fact]
    public void Clearing_channels_releases_their_messages_and_tells_the_windows_once()
    {
        Hub.AddChat(Channel(3, "w"));
        Hub.AddChat(Channel(2, "t"));
        _world.Updates.Clear();

        Hub.ClearChannelChatData(2);
        // Channel 16 acts on more than itself: the message in channel 3 is gone afterwards, though
        // 3 is never cleared by name. The repeated call finds nothing left to clear and sends no
        // update.
        Hub.ClearChannelChatData(16);
        Hub.ClearChannelChatData(16);

        Assert.Equal([(2, 0), (16, 0)], _world.Updates);
        Assert.Empty(Hub.GetChatInfos([2, 3]));
    }

    [Fact]
    public void Logout_saves_what_is_pending_and_leaves_no_message_behind()
    {
        Hub.AddChat(Private("kept"));
        Hub.AddChat(Channel(3, "w"));

        // No time passes and no save is requested, so the logout handler itself has to write the
        // pending data before it empties the hub.
        Messenger.Broadcast(MessengerKeyDefine.Key_Logout);

        Assert.Equal((0, 0f), (Hub.mIncreaseIndex, Hub.mNextSavePrivateChatTime));
        Assert.Empty(Hub.GetAllPrivateChat());
        Assert.Empty(Hub.GetChatInfos([3]));
        Assert.Null(Hub.LastChatInfo);
        Assert.Single(JsonNode.Parse(File.ReadAllText(IndexPath))!.AsArray());

        // Attaching the player again loads the index. The restored conversation counts as read,
        // and its message comes from the history file.
        Messenger.Broadcast(MessengerKeyDefine.Key_PlayerAttachEnd);

        var back = Assert.Single(Hub.GetAllPrivateChat());
        Assert.Equal((601u, "Ann", 0), (back.RoleId, back.Target, Hub.GetPrivateChatUnreadNum(601)));
        Assert.Equal("kept", Assert.Single(Hub.GetPrivateChatData(601)).ChatContent);
    }

    /// <summary>
    /// The last number is how many conversations must be loaded. In the third case Cy's entry is
    /// complete but stands behind the broken one, so only Ann is kept; in the fourth a role id
    /// listed twice gives one conversation.
    /// </summary>
    public static TheoryData<string, string, int> Indexes => new()
    {
        { "no JSON", "{{", 0 },
        { "an object", "{\"n\":\"Ann\"}", 0 },
        { "a bad entry after a good one", "[{\"n\":\"Ann\",\"r\":601,\"f\":0,\"l\":1,\"a\":0,\"s\":0,\"t\":0},{\"n\":\"Bo\"},{\"n\":\"Cy\",\"r\":603,\"f\":0,\"l\":1,\"a\":0,\"s\":0,\"t\":0}]", 1 },
        { "a repeated role", "[{\"n\":\"Ann\",\"r\":601,\"f\":0,\"l\":1,\"a\":0,\"s\":0,\"t\":0},{\"n\":\"Ann2\",\"r\":601,\"f\":0,\"l\":1,\"a\":0,\"s\":0,\"t\":0}]", 1 },
    };

    [Theory]
    [MemberData(nameof(Indexes))]
    public void An_index_file_is_read_up_to_its_first_bad_entry(string what, string index, int conversations)
    {
        Directory.CreateDirectory(_world.RecordDir);
        File.WriteAllText(IndexPath, index);

        Hub.LoadHistoryChatData();

        Assert.True(conversations == Hub.GetAllPrivateChat().Count, what);
    }

    [Fact]
    public void A_send_leaves_out_trailing_spaces_and_files_nothing()
    {
        Assert.True(Hub.SendChat(3, 0, "hi   ", null));

        Assert.Equal("hi", _world.Lua("return ChatManager.Sent[1].text"));
        // Sending files no record; an own message appears only when the server returns it through
        // AddChat.
        Assert.Null(Hub.LastChatInfo);
        // Nothing is left once the trailing spaces are removed, so the send is refused.
        Assert.False(Hub.SendChat(3, 0, "    ", null));
    }

    [Fact]
    public void A_link_sent_alone_is_its_record_and_the_scripts_hear_its_description()
    {
        var link = ChatInputLinkInfo.Spawn((int)eChatLinkType.Sticker);
        link.AddShortLinkData(1);
        link.AddShortLinkData(2);

        Assert.True(Hub.SendChatLink(3, 0, link));
        // A link of type 0 without data is refused, which is why the script's list still holds one
        // entry at the end.
        Assert.False(Hub.SendChatLink(3, 0, ChatInputLinkInfo.Spawn(0)));

        Assert.Equal("[Sticker:1,2]", _world.Lua("return ChatManager.Sent[1].text"));
        Assert.Equal(1L, _world.Lua("return #ChatManager.Sent"));
    }

    [Fact]
    public void Without_the_scripts_leave_nothing_is_sent()
    {
        // The hub asks this script function before sending, and a false answer stops the message
        // before it reaches the script's Sent list.
        _world.Lua("rawset(ChatManager, 'CanSend', function() return false end)");

        Assert.False(Hub.SendChat(-1, 602, "hi", null));

        Assert.Equal(0L, _world.Lua("return #ChatManager.Sent"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_body_over_255_bytes_is_refused_with_a_log_and_nothing_sent(int channel)
    {
        // The body is one byte longer than this text: 255 characters make 256 bytes and are
        // refused, while 254 make exactly 255 and pass below.
        Assert.False(Hub.SendChat(channel, 602, new string('x', 255), null));

        Assert.True(_world.Scripts.Log.Contains(LogLevel.Error, "a chat body of 256 bytes"));
        Assert.Equal(0L, _world.Lua("return #ChatManager.Sent"));
        Assert.True(Hub.SendChat(channel, 602, new string('x', 254), null));
    }

    [Fact]
    public void The_scripts_reach_the_hub_s_operations_and_lists_come_as_tables_from_1()
    {
        Hub.AddChat(Channel(3, "w1"));
        Hub.AddChat(Channel(3, "w2"));

        Assert.Equal("w1|w2", _world.Lua("""
            local list = ChatManager.Instance:GetChatInfos({ 3 })
            return list[1].ChatContent .. "|" .. list[2].ChatContent
            """));
        // The unread number is already 0 because the script's own GetChatInfos call above marked
        // the channel as read.
        Assert.Equal(true, _world.Lua("return ChatManager.Instance:GetRoleId('Ann') == 601 and ChatManager.Instance:GetChannelUnreadNum(3) == 0"));
        // Using rawget bypasses metatables, so CanSend must be stored in the script's ChatManager
        // table itself.
        Assert.Equal(true, _world.Lua("return type(rawget(ChatManager, 'CanSend')) == 'function' and ChatManager.ChannelChatMaxCount == 30"));
    }

    /// <summary>
    /// Pairs a Lua expression that yields an object with the member names looked up on it. Names
    /// are matched letter for letter, SetPirvateChatDirty included, so renaming a bound method
    /// breaks the script that calls it.
    /// </summary>
    public static TheoryData<string, string[]> ScriptMembers => new()
    {
        { "ChatManager.Instance", ["AddChat", "GetChatInfos", "GetPrivateChatData", "GetChannelUnreadNum", "GetPrivateChatUnreadNum", "HasNotReadPrivateChat",
            "GetAllPrivateChatUnreadNum", "GetPrivateChatReview", "GetAllPrivateChat", "GetPrivateChatInfo", "GetRoleId", "ClearPrivateChatData",
            "ClearChannelChatData", "Clear", "AddUnReadMsg", "SetPirvateChatDirty", "CacheRoleId", "SaveDataToDisk", "LoadHistoryChatData", "CanSend",
            "IsDynChannel", "SendChat", "SendChatLink", "GetFilterString", "PlayAudio", "PlayAudioAtPath", "AbortPlay", "MakeSelfJsonData",
            "ParseImJsonData", "AttachSelfInfo"] },
        { "ChatInputLinkInfo.Spawn(3)", ["AddByteLinkData", "AddShortLinkData", "AddIntLinkData", "AddLongLinkData", "AddULongLinkData", "AddLinkData",
            "ToString", "AddToChatInfo", "DataList"] },
        { "ChatManager.GetChatInfo()", ["ChatLinkList", "Clone"] },
        { "ChatProtocol", ["SomeoneChatStr", "SendAdsStr", "SendToChannelStr", "SendChatLog"] },
    };

    [Theory]
    [MemberData(nameof(ScriptMembers))]
    public void Each_operation_the_chat_windows_call_is_bound(string owner, string[] members)
    {
        // The owner expression is evaluated anew for each name. Collecting the missing names first
        // lets one failure list them all.
        var missing = members.Where(m => _world.Lua($"local o = {owner}; return type(o.{m}) == 'function'") is not true).ToArray();

        Assert.True(missing.Length == 0, owner + " lacks " + string.Join(", ", missing));
    }
}
