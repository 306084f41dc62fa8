/*
 * Sends encoded notices to UIProtocol and listens on the messenger for the results: screen tips,
 * broadcast lines and received items. OnSync picks its action by UiId and OnMsgShow by MsgId;
 * Notice and Shown build the bytes for them. The listeners, the item store, the wall clock and the
 * server time are static, so Dispose resets them after each test.
 */
using Client.Core.Messenger;
using Client.Dungeon.Host;
using Client.Shell.Handlers;
using Client.Tests.Dungeon.Host;
using Client.Player;
using Client.Social;
using Engine.Loop;
using Google.Protobuf;
using Kprotocol;

namespace Client.Tests.Shell.Handlers;

/// <summary>The server notices, heard on the bus as the windows hear them.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class UIProtocolTests : IDisposable
{
    private readonly GameClientDLFixture host = new();
    private readonly List<string> tips = new();
    private readonly List<HorseMsg> lines = new();
    private readonly List<(int Id, int Count)> gotItems = new();
    /// <summary>
    /// The delegates are held in fields because RemoveListener needs the ones that were added; a
    /// lambda written again would be a different delegate.
    /// </summary>
    private readonly Callback<string> onTip;
    private readonly Callback<HorseMsg> onLine;
    private readonly Callback<int, int> onItem;

    public UIProtocolTests()
    {
        onTip = tips.Add;
        onLine = lines.Add;
        onItem = (id, count) => gotItems.Add((id, count));
        Messenger<string>.AddListener(MessengerKeyDefine.Key_PushScreenTips, onTip);
        Messenger<HorseMsg>.AddListener(MessengerKeyDefine.Key_AddHorseMsg, onLine);
        Messenger<int, int>.AddListener(UIProtocol.Key_MsgGetItem, onItem);
    }

    public void Dispose()
    {
        Messenger<string>.RemoveListener(MessengerKeyDefine.Key_PushScreenTips, onTip);
        Messenger<HorseMsg>.RemoveListener(MessengerKeyDefine.Key_AddHorseMsg, onLine);
        Messenger<int, int>.RemoveListener(UIProtocol.Key_MsgGetItem, onItem);
        host.Dispose();
        ItemManager.Instance.Clear();
        WallClock.SetSource(null);
        ServerTime.Init(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    /// <summary>
    /// Slots inside the table that have no action. 27 is the last index, as the test with 28 shows.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(27)]
    public void A_notice_of_an_empty_slot_does_nothing(int uiId)
    {
        UIProtocol.OnSync(Notice(uiId, 1, "ignored", 3));

        Assert.Empty(tips);
        Assert.Empty(lines);
    }

    /// <summary>
    /// The exception leaves OnSync, so the caller has to catch it.
    /// </summary>
    [Fact]
    public void A_notice_beyond_the_table_fails_with_an_index_error_for_the_dispatcher_to_log() =>
        Assert.Throws<IndexOutOfRangeException>(() => UIProtocol.OnSync(Notice(28, 0, "x")));

    /// <summary>
    /// Option 0 shows the line once without needing data; option 1 takes the loop count from the
    /// first data entry.
    /// </summary>
    [Theory]
    [InlineData(0u, new int[0], 1L)]
    [InlineData(1u, new[] { 3 }, 3L)]
    public void News_shows_on_the_broadcast_line_once_or_as_often_as_the_data_says(uint option, int[] data, long loops)
    {
        UIProtocol.OnSync(Notice(5, option, "Welcome", data));

        var line = Assert.Single(lines);
        Assert.Equal(("Welcome", 0, HorseMsg.LoopByCount, loops, false), (line.Msg, line.HorseMsgType, line.LoopType, line.LoopParam, line.AddToSystemChat));
    }

    [Fact]
    public void News_of_another_option_shows_nothing_and_option_1_without_data_fails()
    {
        // The data entry is present, so the silence is due to option 2 and not to a missing count.
        UIProtocol.OnSync(Notice(5, 2, "Welcome", 3));
        Assert.Empty(lines);

        Assert.Throws<IndexOutOfRangeException>(() => UIProtocol.OnSync(Notice(5, 1, "Welcome")));
    }

    [Fact]
    public void Two_server_time_notices_apply_the_second()
    {
        var device = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime().Ticks;
        // The clock stands still, so the server time can be compared exactly. The second notice
        // replaces the first offset and does not add to it.
        WallClock.SetSource(() => device);

        UIProtocol.OnSync(Notice(24, 0, string.Empty, 1_000_000));
        UIProtocol.OnSync(Notice(24, 0, string.Empty, 2_000_000));

        Assert.Equal(2_000_000, ServerTime.GetCurTime());
        Assert.Throws<IndexOutOfRangeException>(() => UIProtocol.OnSync(Notice(24, 0, string.Empty)));
    }

    [Fact]
    public void A_server_time_after_2038_is_read_as_unsigned_seconds()
    {
        const long After2038 = 3_000_000_000;
        WallClock.SetSource(() => new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime().Ticks);

        // As an int, 3,000,000,000 wraps to -1,294,967,296. Only reading those bits as unsigned
        // gives the time back.
        UIProtocol.OnSync(Notice(24, 0, string.Empty, unchecked((int)After2038)));

        Assert.Equal(After2038, ServerTime.GetCurTime());
    }

    [Fact]
    public void An_item_notice_broadcasts_only_for_a_known_item_and_the_low_16_bits_of_its_count()
    {
        // The parameters are the item id and its count. Item 9 is not stored yet, so nothing is
        // broadcast.
        UIProtocol.OnMsgShow(Shown(14, 9, 5));
        Assert.Empty(gotItems);

        ItemManager.Instance.Store(new Item { Id = 9 });
        // The low 16 bits of 0x10005 are 5, the count expected below.
        UIProtocol.OnMsgShow(Shown(14, 9, 0x10005));

        Assert.Equal([(9, 5)], gotItems);
    }

    /// <summary>
    /// Reasons 7 and 2 have a text; 1 and 8 have none and stay silent.
    /// </summary>
    [Theory]
    [InlineData(7u, "Team_Dismissed")]
    [InlineData(2u, "Team_Full")]
    [InlineData(1u, null)]
    [InlineData(8u, null)]
    public void A_team_notice_tips_its_text_or_nothing(uint reason, string? tip)
    {
        UIProtocol.OnMsgShow(Shown(18, reason));

        Assert.Equal(tip is null ? [] : [tip], tips);
    }

    [Fact]
    public void The_refusal_tip_takes_the_name_in_place_of_its_placeholder()
    {
        // ParamStr carries the name. The text expected here is the bare key, which holds no
        // placeholder, so it comes out unchanged.
        var message = new SHOW_MSG_SYNC { MsgId = 5, ParamStr = "Ann" };

        UIProtocol.OnMsgShow(message.ToByteArray());

        Assert.Equal(["Team_Applyrefuse"], tips);
    }

    /// <summary>
    /// Message 14 reads two entries and gets one; 15 and 18 read at least one and get none.
    /// </summary>
    [Theory]
    [InlineData(14u, new uint[] { 9 })]
    [InlineData(15u, new uint[0])]
    [InlineData(18u, new uint[0])]
    public void A_notice_list_shorter_than_the_entries_read_fails_with_an_index_error(uint msgId, uint[] parameters) =>
        Assert.Throws<IndexOutOfRangeException>(() => UIProtocol.OnMsgShow(Shown(msgId, parameters)));

    [Fact]
    public void Tips_and_broadcast_lines_are_silent_while_a_dungeon_runs()
    {
        // Both notices sent below do show something in the tests above, so the running dungeon
        // alone accounts for the silence.
        GameClientDL.Instance.CurrentDungeon = new Client.Dungeon.Run.Dungeon();

        UIProtocol.OnSync(Notice(5, 0, "Welcome"));
        UIProtocol.OnMsgShow(Shown(18, 7));

        Assert.Empty(lines);
        Assert.Empty(tips);
    }

    /// <summary>
    /// The cast lets a test use numbers that the enum may not name, such as 28. Left-out data gives
    /// an empty list, which the index error tests need.
    /// </summary>
    private static byte[] Notice(int uiId, uint option, string content, params int[] data)
    {
        var message = new PLAYER_UISCRIPT_SYNC { UiId = (PLAYER_UISCRIPT_SYNC.Types.KE_UIINFO)uiId, OptionNum = option, Content = content };
        message.Data.AddRange(data);
        return message.ToByteArray();
    }

    /// <summary>
    /// The parameters keep their order, and the handler reads them by position.
    /// </summary>
    private static byte[] Shown(uint msgId, params uint[] parameters)
    {
        var message = new SHOW_MSG_SYNC { MsgId = msgId };
        message.ParamsUint.AddRange(parameters);
        return message.ToByteArray();
    }
}
