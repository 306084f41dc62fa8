/*
 * Checks the player's wardrobe in two halves: the state a PlayerWardrobe reaches through protocol
 * messages, and the static tables WardrobeMgr loads. The constructor loads the sample tables
 * first, then has item A delivered and worn, so the message tests start from "1001:1:2:0:0 worn
 * 1001", the form State prints. Some tests load tables of their own into WardrobeMgr, which all
 * instances share, so Dispose loads the samples again.
 */
using System.Text;
using Client.Player;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using Google.Protobuf;
using Kprotocol;

namespace Client.Tests.Player;

/// <summary>The wardrobe messages on a wardrobe of its own, and the wardrobe tables of the sample content.</summary>
[Collection(ScriptCollection.Name)]
public sealed class WardrobeTests : IDisposable
{
    private const uint A = SampleTables.ClothesA;
    private const uint B = SampleTables.ClothesB;

    private readonly PlayerWardrobe _wardrobe = new();
    private readonly CapturingLogSink _log = new();

    public WardrobeTests()
    {
        SampleTables.LoadWardrobe();
        // The item arrives with status 1 and level 2. It must be owned before the next message can
        // put it on, since equipping an id that is not owned changes nothing.
        _wardrobe.ProtocolProcess(Sub(0, PlayerPacketTests.ItemData(0, A, 1, 2)));
        _wardrobe.ProtocolProcess(Sub(2, Id(0, A)));
    }

    public void Dispose()
    {
        // Tests that load wbfan or wbmagic leave their rows in the static tables, so the sample
        // rows are put back for whichever test comes next.
        SampleTables.LoadWardrobe();
        _log.Dispose();
    }

    private WardrobeBase Clothes => _wardrobe.GetWardrobe(0)!;

    /// <summary>
    /// Each row is a sub id, a body without that id, and the state of kind 0 afterwards. Levels
    /// keep their low byte: 0x1FF becomes 255 and 0x105 becomes 5. Unconfigured id 9999 and kinds
    /// outside 0 to 7 change nothing. Sub id 5 sets status 2 and takes the item off, while 8
    /// removes it from the owned items but leaves it as the worn one, hence "worn 1001" with no
    /// item listed.
    /// </summary>
    public static TheoryData<byte, byte[], string> SubMessages => new()
    {
        { 0, Body(PlayerPacketTests.ItemData(0, B, 2, 0x1FF)), "1001:1:2:0:0 1002:2:255:0:0 worn 1001" },
        { 0, Body(PlayerPacketTests.ItemData(0, A, 2, 3)), "1001:2:3:0:0 worn 1001" },
        { 0, Body(PlayerPacketTests.ItemData(0, 9999, 1, 0)), "1001:1:2:0:0 worn 1001" },
        { 0, Body(PlayerPacketTests.ItemData(8, B, 1, 0)), "1001:1:2:0:0 worn 1001" },
        { 1, Body(Id(0, B)), "1001:1:2:0:0 1002:1:0:1:86400 worn 1001" },
        { 1, Body(Id(0, A)), "1001:1:2:0:0 worn 1001" },
        { 2, Body(Id(0, B)), "1001:1:2:0:0 worn 1001" },
        { 3, Body(Id(0, A)), "1001:1:2:0:0 worn none" },
        { 3, Body(Id(1, A)), "1001:1:2:0:0 worn 1001" },
        { 4, Body(new KWARDROBE_PROTOCOL_TIMEOUT { IdInfo = Id(0, A), TimeOutType = 0, TimeOut = 500 }), "1001:1:2:0:500 worn 1001" },
        { 5, Body(Id(0, A)), "1001:2:2:0:0 worn none" },
        { 6, [], "1001:1:2:0:0 worn 1001" },
        { 7, Body(new KWARDROBE_PROTOCOL_LEVEL { IdInfo = Id(0, A), Level = 0x105 }), "1001:1:5:0:0 worn 1001" },
        { 8, Body(Id(0, A)), "worn 1001" },
        { 8, Body(Id(9, A)), "1001:1:2:0:0 worn 1001" },
        { 9, Body(Id(0, A)), "1001:1:2:0:0 worn 1001" },
        { 200, [], "1001:1:2:0:0 worn 1001" },
    };

    [Theory]
    [MemberData(nameof(SubMessages))]
    public void Each_wardrobe_message_changes_its_kind_as_its_sub_id_says(byte subId, byte[] body, string state)
    {
        // The sub id is the first byte of the message and the protobuf body follows directly; 6
        // and 200 are sent with no body at all.
        _wardrobe.ProtocolProcess([subId, .. body]);

        Assert.Equal(state, State(Clothes));
    }

    [Fact]
    public void Equipping_another_item_unequips_the_worn_one_first_and_any_owned_id_takes_off_what_is_worn()
    {
        var wardrobe = new RecordingWardrobe();
        wardrobe.InitItemFromSync(PlayerPacketTests.ItemData(0, A, 1));
        // B has status 2, which does not stop it from being equipped below.
        wardrobe.InitItemFromSync(PlayerPacketTests.ItemData(0, B, 2));

        Assert.True(wardrobe.Equip(A));
        Assert.True(wardrobe.Equip(B));
        // The first Equip found nothing worn and made no call. The second went through the virtual
        // UnEquip for A before it put B on, so an override sees every swap.
        Assert.Equal(["unequip 1001"], wardrobe.Calls);
        Assert.Equal(B, wardrobe.mCurEquipItem!.id);

        // B is worn here, not A. UnEquip only asks that the id be owned, then clears whatever is
        // worn.
        Assert.True(wardrobe.UnEquip(A));
        Assert.Null(wardrobe.mCurEquipItem);
        Assert.False(wardrobe.UnEquip(9999));
        Assert.False(wardrobe.Equip(9999));
    }

    [Theory]
    [InlineData(A, "1001:2:2:0:0 1002:1:0:0:0 worn none")]
    [InlineData(B, "1001:1:2:0:0 1002:2:0:0:0 worn 1001")]
    public void Expiry_takes_off_only_the_worn_item(uint expired, string state)
    {
        // B is added unworn at level 0, so both rows start from "1001:1:2:0:0 1002:1:0:0:0 worn
        // 1001". Expiry sets status 2 on the item named, and the worn item is cleared only if it
        // is that one.
        _wardrobe.ProtocolProcess(Sub(0, PlayerPacketTests.ItemData(0, B, 1)));

        Assert.True(Clothes.Expired(expired));

        Assert.Equal(state, State(Clothes));
    }

    [Fact]
    public void Activation_needs_a_configured_id_not_yet_owned_and_copies_the_configured_relative_time_out()
    {
        Assert.False(Clothes.Activation(A));
        Assert.False(Clothes.Activation(9999));
        // B is configured and not yet owned. It starts at status 1 and level 0 with time-out type
        // 1 and 86400, both taken from its table row.
        Assert.True(Clothes.Activation(B));

        Assert.Equal("1001:1:2:0:0 1002:1:0:1:86400 worn 1001", State(Clothes));
        Assert.False(Clothes.UnActivation(9999));
        Assert.True(Clothes.UnActivation(A));
        // Removing A from the owned items does not clear the worn item, so code that reads
        // mCurEquipItem may meet an item that is no longer in mDicWardrobeItems.
        Assert.Equal(A, Clothes.mCurEquipItem!.id);
    }

    [Fact]
    public void The_wardrobe_answers_by_kind_and_id_and_an_unknown_kind_has_none()
    {
        Assert.Equal(8, _wardrobe.mDicWardrobe.Count);
        Assert.Null(_wardrobe.GetWardrobe(8));
        // 0 stands for nothing worn, and an unknown kind answers the same instead of throwing.
        Assert.Equal((A, 0u), (_wardrobe.GetCurEquipId(0), _wardrobe.GetCurEquipId(9)));
        Assert.Equal((2u, 0u, 0u), (_wardrobe.GetWardrobeLevel(0, A), _wardrobe.GetWardrobeLevel(0, B), _wardrobe.GetWardrobeLevel(8, A)));
        Assert.Equal((true, false, false), (_wardrobe.IsActive(0, A), _wardrobe.IsActive(0, B), _wardrobe.IsActive(1, A)));

        // Clear empties the kinds but keeps them, so GetWardrobe(0) still answers. Unlike
        // UnActivation, it also drops the worn item.
        _wardrobe.Clear();

        Assert.Equal((0, 0u), (Clothes.GetItemCount(), _wardrobe.GetCurEquipId(0)));
    }

    [Fact]
    public void A_wardrobe_item_answers_its_colours_resources_and_level()
    {
        var item = new WardrobeItem { mResIDMale = 3, mResIDFemale = 4 };
        item.mColorParams[5] = 7;
        item.SetColorScheme2(9);
        item.SetLevel(0x102);

        Assert.Equal((7, 0, 0), (item.GetColorParam(5), item.GetColorParam(6), item.GetColorParam(-1)));
        // The argument true selects the female resource.
        Assert.Equal((4, 3), (item.GetResourceID(true), item.GetResourceID(false)));
        Assert.Equal((9u, (byte)2), (item.GetColorScheme2(), item.GetLevel()));
        Assert.True(item.InitRes(new KWardrobeData()));
        Assert.True(_log.Contains(LogLevel.Error, "TODO WardrobeItem:InitRes"));
    }

    /// <summary>
    /// The value is compared with 1 alone, so 0, 2 and -1 all fall to the female path.
    /// </summary>
    [Theory]
    [InlineData(1, "model/hero/male/cloth")]
    [InlineData(0, "model/hero/female/cloth")]
    [InlineData(2, "model/hero/female/cloth")]
    [InlineData(-1, "model/hero/female/cloth")]
    public void The_clothes_bundle_name_is_male_only_for_sex_1(int sex, string name) =>
        Assert.Equal(name, WardrobeMgr.GetClothesAbName("cloth", sex));

    [Fact]
    public void The_sample_tables_give_every_kind_its_rows_in_table_order_without_the_column_description_row()
    {
        Assert.Equal([1001, 1002], WardrobeMgr.GetWardrobeList(0)!.Select(d => d.Id));
        Assert.All(Enumerable.Range(1, 7), kind => Assert.Single(WardrobeMgr.GetWardrobeList(kind)!));
        Assert.Null(WardrobeMgr.GetWardrobeList(8));
        Assert.Null(WardrobeMgr.GetData(0, 9999));
        Assert.Equal(("cloth_1001_m", "cloth_1001_f", null), (WardrobeMgr.GetClothesResName(1001, 1), WardrobeMgr.GetClothesResName(1001, 0),
            WardrobeMgr.GetClothesResName(9999, 1)));
        var robe = WardrobeMgr.GetData(0, A)!;
        Assert.Equal(("Traveller Robe", "A plain robe for the road.", 1, true, "Given at creation."), (robe.Name, robe.Desc, robe.MagicType, robe.CanBeUpStar, robe.GetDes));
        Assert.Equal((default(KITEM_TIMEOUT), 2, 3), (robe.sTimeOut, robe.Qlt, WardrobeMgr.GetData(0, B)!.Qlt));
        Assert.Null(robe.ReqActiveItem);
    }

    /// <summary>
    /// Item A's list has 3 in first place and 8 in third, so index 4 is just past its end and 0
    /// just before its start. Item B answers 0 at every index tried.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 8)]
    [InlineData(4, 0)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void GetExParam_counts_from_1_and_answers_0_outside(int index, int value)
    {
        Assert.Equal(value, WardrobeMgr.GetData(0, A)!.GetExParam(index));
        Assert.Equal(0, WardrobeMgr.GetData(0, B)!.GetExParam(index));
    }

    /// <summary>
    /// Type 1 ends at level 2, so 1 is not its top, and type 2 has its top at 0. An unknown type
    /// counts as being at its top level, and the log line is the only sign that it is missing.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true, "")]
    [InlineData(1, 1, false, "")]
    [InlineData(2, 0, true, "")]
    [InlineData(9, 0, true, "GetMagicData No MagicType:9")]
    public void The_top_level_of_a_magic_type_is_its_last_configured_and_an_unknown_type_is_logged(int type, int level, bool max, string error)
    {
        Assert.Equal(max, WardrobeMgr.IsMaxlevel(type, level));

        Assert.Equal(error.Length > 0, _log.Contains(LogLevel.Error, "GetMagicData No MagicType:9"));
    }

    [Fact]
    public void A_missing_magic_type_or_level_is_logged_and_has_no_record()
    {
        Assert.NotNull(WardrobeMgr.GetMagicData(1, 2));
        // A known type with a missing level and an unknown type both give null, but they log
        // different messages.
        Assert.Null(WardrobeMgr.GetMagicData(1, 7));
        Assert.Null(WardrobeMgr.GetMagicData(8, 0));

        Assert.True(_log.Contains(LogLevel.Error, "GetMagicData No Level:1,7"));
        Assert.True(_log.Contains(LogLevel.Error, "GetMagicData No MagicType:8"));
    }

    [Fact]
    public void A_table_of_another_name_is_logged_and_loads_nothing()
    {
        WardrobeMgr.LoadWbData("wbhat", Table("1\tHat"));

        Assert.True(_log.Contains(LogLevel.Error, "UnKnown WardrobeType:wbhat"));
        Assert.Equal(8, WardrobeMgr.mDicWardrobeSection.Count);
    }

    [Fact]
    public void A_numeric_row_2_is_data_and_the_cells_are_read_into_the_record()
    {
        // Table writes no description row, so row 2 starts with the number 5 and is read as data.
        // The load replaces the sample rows of kind 6 rather than adding to them.
        WardrobeMgr.LoadWbData("wbfan", Table("5\tFan\t\t\t7\t1,2,3,4,5", "6\tFan 2\t120\t2;4\t\t"));

        Assert.Equal([5, 6], WardrobeMgr.GetWardrobeList(6)!.Select(d => d.Id));
        var first = WardrobeMgr.GetData(6, 5)!;
        // Blank cells leave the defaults, and Qlt is 0 because this table has no such column.
        Assert.Equal((default(KITEM_TIMEOUT), 7, "1,2,3,4,5", 0), (first.sTimeOut, first.ShowLevel, first.RelationItem?.ToString(), first.Qlt));
        var second = WardrobeMgr.GetData(6, 6)!;
        // A filled time-out cell becomes type 1 with the number as its length. The ExParam cell is
        // split at semicolons, so "2;4" gives 2 and 4.
        Assert.Equal(new KITEM_TIMEOUT(1, 120), second.sTimeOut);
        Assert.Equal([2, 4], second.ExParam!);
    }

    /// <summary>
    /// The heading is row 1, so the second data row is row 3. TimeOut is read as unsigned, which is
    /// why -1 fails like a word does, and its error names the column where ShowLevel's gives the
    /// number 5.
    /// </summary>
    [Theory]
    [InlineData("5\tA\t\t\t\t", "6\tB\tsoon\t\t\t", "Can't parse [soon] to uint32, TableFile wbfan, row[3], column[TimeOut].")]
    [InlineData("5\tA\t\t\t\t", "6\tB\t-1\t\t\t", "Can't parse [-1] to uint32, TableFile wbfan, row[3], column[TimeOut].")]
    [InlineData("5\tA\t\t\t\t", "6\tB\t\t\tx\t", "Can't parse [x] to int32, TableFile wbfan, row[3], column[5].")]
    [InlineData("5\tA\t\t\t\t", "5\tB\t\t\t\t", "An item with the same key has already been added. Key: 5")]
    public void A_bad_cell_or_a_repeated_id_fails_the_table_at_that_row_and_keeps_the_rows_before(string row2, string row3, string error)
    {
        var failure = Assert.ThrowsAny<Exception>(() => WardrobeMgr.LoadWbData("wbfan", Table(row2, row3, "7\tC\t\t\t\t")));

        Assert.Equal(error, failure.Message);
        // Row 2 was stored before the failure and stays; the valid row for id 7 comes after it and
        // is not loaded.
        Assert.Equal([5], WardrobeMgr.GetWardrobeList(6)!.Select(d => d.Id));
    }

    [Fact]
    public void A_repeated_magic_level_fails_the_magic_table_at_that_row_and_keeps_the_levels_before()
    {
        // The level is kept as one byte, so 256 becomes 0 and collides with the level 0 already
        // stored for type 4. Level 1 on the row after it is never reached.
        var bytes = Encoding.UTF8.GetBytes("Type\tLevel\tCostItem\nint\tint\tstring\n4\t0\t1,2,3,4,5\n4\t256\t\n4\t1\t\n");

        Assert.Throws<ArgumentException>(() => WardrobeMgr.loadWbMagic("wbmagic", bytes));

        Assert.Equal("1,2,3,4,5", WardrobeMgr.GetMagicData(4, 0)!.mCostItem?.ToString());
        Assert.Null(WardrobeMgr.GetMagicData(4, 1));
        Assert.Empty(WardrobeMgr.GetMagicData(4, 0)!.sMagicAttrib);
    }

    private static byte[] Table(params string[] rows) =>
        Encoding.UTF8.GetBytes("Id\tName\tTimeOut\tExParam\tShowLevel\tRelationItem\n" + string.Join("\n", rows) + "\n");

    private static KWARDROBE_PROTOCOL_ID Id(int kind, uint id) => new() { WardrobeType = kind, Id = id };

    private static byte[] Body(IMessage message) => message.ToByteArray();

    private static byte[] Sub(byte subId, IMessage message) => [subId, .. message.ToByteArray()];

    /// <summary>
    /// Prints id:status:level:timeOutType:timeOut for each item, then the worn id or "none".
    /// Sorting by id keeps the text independent of the dictionary's order.
    /// </summary>
    private static string State(WardrobeBase wardrobe) =>
        string.Join(" ", wardrobe.mDicWardrobeItems.Values.OrderBy(i => i.id).Select(i => $"{i.id}:{i.mStatus}:{i.mLevel}:{i.timeOutType}:{i.timeOut}")
            .Append("worn " + (wardrobe.mCurEquipItem?.id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none")));

    /// <summary>
    /// Overrides only UnEquip, to show when Equip calls it, and passes each call on so the state
    /// changes as usual.
    /// </summary>
    private sealed class RecordingWardrobe() : WardrobeBase(0)
    {
        public List<string> Calls { get; } = [];

        public override bool UnEquip(uint id)
        {
            Calls.Add("unequip " + id);
            return base.UnEquip(id);
        }
    }
}
