/*
 * Exercises private conversations together with the binary history files they save to and load
 * from. A file is a plain run of records, each a 16-bit little-endian length followed by that many
 * bytes of JSON, with no header, so tests build good and damaged files by joining byte arrays. A
 * conversation reads its file when its queue is first used, not when it is set up, which lets a
 * test create the conversation, store a file at its path and only then look at the queue.
 * Conversations and loaded messages come from pools and have to be given back.
 */
using System.Buffers.Binary;
using System.Text;
using Client.Core.Pool;
using Client.Social;
using Client.Tests.Core.Script;

namespace Client.Tests.Social;

/// <summary>Private conversations and their history files in a throw-away documents folder.</summary>
[Collection(ScriptCollection.Name)]
public sealed class ChatHistoryTests : IDisposable
{
    private const uint Partner = 7;

    private readonly ChatWorld _world = new();
    /// <summary>
    /// Conversations handed out by the helper below, remembered so that Dispose can return them to
    /// the shared pool.
    /// </summary>
    private readonly List<PrivateChatInfo> _conversations = [];

    public void Dispose()
    {
        foreach (var conversation in _conversations)
        {
            ObjectPool<PrivateChatInfo>.Instance.Despawn(conversation);
        }

        _world.Dispose();
    }

    /// <summary>
    /// The guid and the partner's role id together name the history file, so two calls with the
    /// same arguments give two objects over one file.
    /// </summary>
    private PrivateChatInfo Conversation(uint roleId = Partner, string guid = ChatWorld.OwnGuid)
    {
        var conversation = ObjectPool<PrivateChatInfo>.Instance.Spawn();
        conversation.Init(roleId, "Ann");
        conversation.OwnGuid = guid;
        _conversations.Add(conversation);
        return conversation;
    }

    private static ChatInfo Message(int n, string text = "") => new()
    {
        ChatChannel = -1, ChatType = (int)eChatType.OneToSelf, Target = "Ann", PlayerLevel = 10 + n, Camp = 2, CampPosition = 3, Faction = 4, Sex = 1,
        Title = 5, VipLvl = 6, FrameId = 7, BubbleId = 8, ServerId = 9, CreateTime = new DateTime(2026, 12, 27, 10, 0, n % 60), ChatContent = text.Length > 0 ? text : "line " + n,
    };

    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why file system calls are written
    /// out in full.
    /// </summary>
    private static byte[] File(params ChatInfo[] records) => ChatHistoryFile.Write(records);

    /// <summary>
    /// Must run before the conversation's queue is first read, or the stored bytes come too late to
    /// be loaded.
    /// </summary>
    private void Store(PrivateChatInfo conversation, byte[] file)
    {
        Directory.CreateDirectory(_world.RecordDir);
        System.IO.File.WriteAllBytes(conversation.HistoryFilePath, file);
    }

    [Fact]
    public void The_51st_message_pushes_out_and_releases_the_oldest()
    {
        var conversation = Conversation();
        // Messages are taken from the hub's pool because the conversation releases what it pushes
        // out. The explicit index makes that visible: message 0 goes from 0 to -1 on release.
        var messages = Enumerable.Range(0, 51).Select(n => { var m = ChatManager.GetChatInfo(); m.ChatContent = "m" + n; m.ChatIndex = n; return m; }).ToList();

        messages.ForEach(conversation.Add);

        Assert.Equal(50, conversation.ChatInfoQueue.Count);
        // Of m0 to m50 only 50 fit, so m0 is gone and m1 is at the front.
        Assert.Equal("m1", conversation.ChatInfoQueue.Peek().ChatContent);
        Assert.Equal(-1, messages[0].ChatIndex);
        Assert.Same(messages[50], conversation.LastChatInfo);
    }

    [Fact]
    public void Records_read_back_are_private_of_the_conversation_with_their_fields_and_indexes_from_its_block()
    {
        var first = Conversation();
        foreach (var n in new[] { 1, 2, 3 })
        {
            var message = ChatManager.GetChatInfo();
            // Clone copies from the object it is called on into its argument. Role id 99 and
            // channel 3 are then set to values that must not come back: the reader has to fill in
            // the conversation's partner, 7, and the private channel, -1.
            Message(n).Clone(message);
            (message.PlayerLevel, message.Camp, message.CampPosition, message.Faction, message.Sex, message.Title, message.VipLvl, message.FrameId, message.BubbleId,
                message.ServerId, message.CreateTime, message.RoleId, message.ChatChannel) = (10 + n, 2, 3, 4, 1, 5, 6, 7, 8, 9, Message(n).CreateTime, 99, 3);
            first.Add(message);
        }

        first.Save();
        // Same guid and partner, so this second object loads the file that the first one has just
        // saved.
        var again = Conversation();

        var back = again.ChatInfoQueue.ToArray();

        Assert.Equal(["line 1", "line 2", "line 3"], back.Select(m => m.ChatContent));
        Assert.All(back, m => Assert.Equal((-1, Partner, "Ann", (int)eChatType.OneToSelf, 2, 3, 4, 1, 5, 6, 7, 8, 9),
            (m.ChatChannel, m.RoleId, m.Target, m.ChatType, m.Camp, m.CampPosition, m.Faction, m.Sex, m.Title, m.VipLvl, m.FrameId, m.BubbleId, m.ServerId)));
        Assert.Equal([11, 12, 13], back.Select(m => m.PlayerLevel));
        Assert.Equal(back.Select((_, i) => again.mStartIndex + i), back.Select(m => m.ChatIndex));
        Assert.Equal(new[] { 1, 2, 3 }.Select(n => Message(n).CreateTime.Ticks), back.Select(m => m.CreateTime.Ticks));
        // A conversation reserves a block of PrivateChatMaxCount indexes, so the next one created
        // starts exactly that much higher and their messages cannot share an index.
        Assert.Equal(first.mStartIndex + ChatManager.PrivateChatMaxCount, again.mStartIndex);
    }

    /// <summary>
    /// The number is how many bytes of the third record remain: 1 is half of its two-byte length, 2
    /// is the length without a body, and 20 is the length with 18 bytes of JSON.
    /// </summary>
    public static TheoryData<string, int> Cuts => new()
    {
        { "in the middle of a length", 1 },
        { "after a length", 2 },
        { "in the middle of a record", 20 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_file_cut_short_keeps_the_complete_records_before_the_cut(string what, int intoThird)
    {
        var conversation = Conversation();
        var two = File(Message(1), Message(2));
        Store(conversation, [.. two, .. File(Message(3))[..intoThird]]);

        // Assert.True is used for its message argument, which names the failing case.
        Assert.True(new[] { "line 1", "line 2" }.SequenceEqual(conversation.ChatInfoQueue.Select(m => m.ChatContent)), what);
    }

    [Fact]
    public void A_record_of_any_16_bit_length_is_read_back_with_the_records_after_it()
    {
        var conversation = Conversation();
        // A body of over 2,000 bytes needs both bytes of the length, and the third record is found
        // only if that length is read correctly.
        var longText = new string('x', 2_000);
        Store(conversation, File(Message(1), Message(2, longText), Message(3)));

        Assert.Equal(["line 1", longText, "line 3"], conversation.ChatInfoQueue.Select(m => m.ChatContent));
    }

    [Fact]
    public void A_file_of_60_records_loads_its_newest_50_with_indexes_of_the_conversation_s_block()
    {
        var conversation = Conversation();
        Store(conversation, File(Enumerable.Range(0, 60).Select(n => Message(n)).ToArray()));

        var queue = conversation.ChatInfoQueue.ToArray();

        Assert.Equal(50, queue.Length);
        Assert.Equal("line 10", queue[0].ChatContent);
        Assert.Equal(Enumerable.Range(conversation.mStartIndex, 50), queue.Select(m => m.ChatIndex));
    }

    /// <summary>
    /// Bodies that fail at different stages of parsing. The wrong-kind case relies on Message(1)
    /// having level 11: the replacement turns that number into a string and leaves the rest of the
    /// record valid.
    /// </summary>
    public static TheoryData<string, byte[]> NotRecords => new()
    {
        { "no JSON", Encoding.UTF8.GetBytes("not json") },
        { "an array", Encoding.UTF8.GetBytes("[1,2]") },
        { "a key missing", Encoding.UTF8.GetBytes("{\"n\":\"Ann\"}") },
        { "a key of the wrong kind", Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(Message(1).Serialize()).Replace("\"l\":11", "\"l\":\"11\"", StringComparison.Ordinal)) },
        { "bytes that are no UTF-8", [0xC3, 0x28, 0xFF] },
    };

    [Theory]
    [MemberData(nameof(NotRecords))]
    public void A_record_that_is_not_record_JSON_ends_the_read_and_keeps_the_records_before_it(string what, byte[] bad)
    {
        var conversation = Conversation();
        var length = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bad.Length);
        // The bad body carries a correct length, so a reader could step over it to the good record
        // behind. The expected result is that reading stops instead.
        Store(conversation, [.. File(Message(1)), .. length, .. bad, .. File(Message(2))]);

        Assert.True(new[] { "line 1" }.SequenceEqual(conversation.ChatInfoQueue.Select(m => m.ChatContent)), what);
    }

    [Fact]
    public void Removing_every_message_deletes_the_history_file_at_once()
    {
        var conversation = Conversation();
        conversation.Add(ChatManager.GetChatInfo());
        conversation.Save();
        Assert.True(System.IO.File.Exists(conversation.HistoryFilePath));

        // No Save follows, so the file has to be deleted by RemoveAll itself.
        conversation.RemoveAll();

        Assert.False(System.IO.File.Exists(conversation.HistoryFilePath));
        Assert.True(conversation.IsEmpty);
        Assert.Null(conversation.LastChatInfo);
    }

    [Fact]
    public void A_history_write_that_fails_leaves_the_old_file_whole()
    {
        var conversation = Conversation();
        var first = ChatManager.GetChatInfo();
        first.ChatContent = "old";
        conversation.Add(first);
        conversation.Save();
        var old = System.IO.File.ReadAllBytes(conversation.HistoryFilePath);
        // A folder occupying the temporary file's name makes the write fail before the real
        // history file is touched.
        Directory.CreateDirectory(conversation.HistoryFilePath + ".tmp");
        var second = ChatManager.GetChatInfo();
        second.ChatContent = "new";

        conversation.Add(second);
        conversation.Save();

        Assert.Equal(old, System.IO.File.ReadAllBytes(conversation.HistoryFilePath));
        // The failed save throws nothing and drops nothing: both messages are still in memory.
        Assert.Equal(["old", "new"], conversation.ChatInfoQueue.Select(m => m.ChatContent));
    }

    [Fact]
    public void Two_roles_on_one_device_keep_their_own_files_named_after_their_guids()
    {
        var mine = Conversation(guid: ChatWorld.OwnGuid);
        var theirs = Conversation(guid: "ffff0000-0000-0000-0000-000000000002");
        var message = ChatManager.GetChatInfo();
        message.ChatContent = "mine";
        mine.Add(message);
        mine.Save();

        // Both conversations have partner 7, so only the guid in the file name keeps the other
        // role from loading this message.
        Assert.Empty(theirs.ChatInfoQueue);
        Assert.Equal(ChatWorld.OwnGuid + "-7", Path.GetFileName(mine.HistoryFilePath));
        Assert.Equal("ffff0000-0000-0000-0000-000000000002-7", Path.GetFileName(theirs.HistoryFilePath));
    }

    /// <summary>
    /// Texts with path parts or separators, an empty one, and one of 65 hex digits, one more than a
    /// hash has. In all these cases the name becomes 64 lowercase hex digits, so the path cannot
    /// leave the record folder.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/x")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0")]
    public void A_guid_that_is_no_guid_text_names_its_files_by_its_hash_inside_the_record_folder(string guid)
    {
        var stem = ChatRecordFiles.RoleStem(guid);

        Assert.Matches("^[0-9a-f]{64}$", stem);
        Assert.Equal(Path.GetFullPath(_world.RecordDir), Path.GetDirectoryName(ChatRecordFiles.IndexPath(guid)));
        Assert.Equal(Path.GetFullPath(_world.RecordDir), Path.GetDirectoryName(ChatRecordFiles.HistoryPath(guid, 7)));
        Assert.Equal(stem + "-7", Path.GetFileName(ChatRecordFiles.HistoryPath(guid, 7)));
    }

    /// <summary>
    /// The offset is added to the player's own role id. A private SelfToOne record is own even with
    /// a foreign id, a OneToSelf record is not own even with offset 0, and a World record one id
    /// away is not own.
    /// </summary>
    [Theory]
    [InlineData((int)eChatChannel.Private, (int)eChatType.SelfToOne, 12345u, true)]
    [InlineData((int)eChatChannel.Private, (int)eChatType.OneToSelf, 0u, false)]
    [InlineData((int)eChatChannel.World, (int)eChatType.OneSay, 1u, false)]
    public void A_private_record_is_own_by_its_type_and_a_channel_record_by_its_role_id(int channel, int type, uint offset, bool own)
    {
        var record = new ChatInfo { ChatChannel = channel, ChatType = type, RoleId = Client.Player.Player.me.RoleId + offset };

        Assert.Equal(own, record.IsSelfChat);
    }

    [Fact]
    public void A_channel_record_of_the_own_role_id_is_own()
    {
        var record = new ChatInfo { ChatChannel = (int)eChatChannel.World, RoleId = Client.Player.Player.me.RoleId };

        Assert.True(record.IsSelfChat);
    }

    [Fact]
    public void A_thousand_mutated_history_files_end_in_records_or_a_clean_stop()
    {
        // The fixed seed makes a failing file come up again on the next run.
        var random = new Random(540);
        var seed = File(Message(1), Message(2, "with \"quotes\" and ünicode"), Message(3));
        var read = new List<ChatInfo>();
        for (var i = 0; i < 1_000; i++)
        {
            var file = seed.ToArray();
            // Makes one to four changes, about a quarter of them cuts and the rest overwritten
            // bytes. A cut may leave nothing, and the length check then ends the loop before an
            // empty array is indexed.
            for (var changes = random.Next(1, 5); changes > 0 && file.Length > 0; changes--)
            {
                if (random.Next(4) == 0)
                {
                    file = file[..random.Next(file.Length)];
                }
                else
                {
                    file[random.Next(file.Length)] = (byte)random.Next(256);
                }
            }

            var count = ChatHistoryFile.Read(file, read);

            Assert.InRange(count, 0, 3);
            Assert.Equal(count, read.Count);
            // Records that were read are pooled and must be released. The list is shared by all
            // rounds, so without the Clear the next count would not match.
            read.ForEach(ChatManager.ReleaseChatInfo);
            read.Clear();
        }
    }
}
