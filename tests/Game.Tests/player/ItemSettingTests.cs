/*
 * Checks how ItemSetting turns table bytes into item records and answers lookups on them: items,
 * armours, gems, growth values and refine costs. Most tests read the tables that ItemWorld
 * supplies; others call ItemSetting.Load with small tables built here to show what replaces, what
 * duplicates and what fails. The last tests cover the names, colours and slots that ItemManager
 * and MagicDesc derive from such data. ItemSetting and PlayerServices hold static state, so a test
 * that changes it must mind the others.
 */
using Client.Player;
using Client.Tests.Core.Script;
using Engine.Diagnostics;

namespace Client.Tests.Player;

[Collection(ScriptCollection.Name)]
public sealed class ItemSettingTests : IDisposable
{
    private readonly ItemWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Makes one table row as column and value; a column that a test leaves out is simply absent.
    /// </summary>
    private static Dictionary<string, string> Row(params (string Column, string Value)[] cells) =>
        cells.ToDictionary(c => c.Column, c => c.Value);

    [Fact]
    public void An_armour_and_a_ring_of_one_index_keep_the_first_in_the_items_and_the_ring_among_the_armours()
    {
        // Coat and ring share the index 1,1,901,1. The general item map keeps the record that came
        // first, the armour map the one that came last, so the two lookups answer differently for
        // one index.
        Assert.Equal("coat", ItemSetting.Get(ItemWorld.Armour)!.szName);
        Assert.Equal("ring", ItemSetting.GetArmor(ItemWorld.Armour)!.szName);
        Assert.Null(ItemSetting.GetMeleeWeapon(ItemWorld.Armour));

        using var log = new CapturingLogSink();
        // Another table with the same index is logged as a duplicate and doesn't displace the
        // coat.
        ItemSetting.Load("helm", ItemWorld.Table(ItemWorld.Kind(ItemWorld.Armour, "helm")));
        Assert.True(log.Contains(LogLevel.Error, "Duplicate item index:1,1,901,1"));
        Assert.Equal("coat", ItemSetting.Get(ItemWorld.Armour)!.szName);
    }

    [Fact]
    public void A_later_load_of_a_table_replaces_its_own_rows_and_one_load_twice_is_a_duplicate()
    {
        using var log = new CapturingLogSink();
        var index = new ItemIndex(18, 9, 910, 1);

        ItemSetting.Load("taskquest", ItemWorld.Table(ItemWorld.Kind(index, "first")));
        // Loading the same table again drops its earlier row, so "second" replaces "first" without
        // a log entry. "third" repeats an index within one load and is the only duplicate
        // reported.
        ItemSetting.Load("taskquest", ItemWorld.Table(ItemWorld.Kind(index, "second"), ItemWorld.Kind(index, "third")));
        ItemSetting.Load("gemid", ItemWorld.Table(Row(("GemID", "701"), ("RandGroup", "7"), ("GemItem", "17,1,901,1"))));
        ItemSetting.Load("gemid", ItemWorld.Table(Row(("GemID", "701"), ("RandGroup", "7"), ("GemItem", "17,1,901,1"), ("Name", "again"))));

        Assert.Equal("second", ItemSetting.Get(index)!.szName);
        Assert.Equal(["Duplicate item index:18,9,910,1"], log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        // The rows name no level, so they are found under level 0. A single entry shows that the
        // reload emptied the group list as well and didn't append to it.
        Assert.Equal(["again"], ItemSetting.GetGemIdDataListByGroupLevel(7, 0)!.Select(g => g.szName));
    }

    [Fact]
    public void Lookups_answer_only_for_the_asked_kind()
    {
        // The generic lookup answers null when the index exists but its record is of another
        // class. A gem answers as BASICPROP_OTHER as well as BASICPROP_GEM.
        Assert.NotNull(ItemSetting.Get<BASICPROP_EQUIPMENT>(ItemWorld.Armour));
        Assert.Null(ItemSetting.Get<BASICPROP_OTHER>(ItemWorld.Armour));
        Assert.NotNull(ItemSetting.Get<BASICPROP_OTHER>(ItemWorld.Gem));
        Assert.IsType<BASICPROP_GEM>(ItemSetting.GetPropBaseData(ItemWorld.Gem));
        // The map by kind holds the same object as the general map, not a second copy.
        Assert.Same(ItemSetting.Get(ItemWorld.Chest), ItemSetting.m_ScriptItems[ItemWorld.Chest]);
        Assert.Contains(ItemSetting.m_GemItems, g => g.itemIndex == ItemWorld.Gem);
        Assert.True(ItemSetting.Get(ItemWorld.Armour)!.IsEquipment());
        Assert.Null(ItemSetting.Get(ItemWorld.Chest)!.ToEquipment());
    }

    [Fact]
    public void An_equipment_row_reads_up_to_the_first_empty_attribute_and_requirement()
    {
        var coat = ItemSetting.Get<BASICPROP_EQUIPMENT>(ItemWorld.Armour)!;

        // Reading stops at the first empty attribute, so the array has only the filled entries and
        // its length is the number read.
        Assert.Equal([1, 2, 3], coat.aryBasic.Select(a => (int)a.nAttrib));
        Assert.Equal(new BPT_RANGE(10, 20), coat.aryBasic[0].aryRange[0]);
        Assert.Equal(2, coat.aryBasic[0].growID);
        Assert.Equal([new BPT_EQUIP_REQATTR(KE_ITEM_REQUIREMENT.emEQUIP_REQ_LEVEL, 10)], coat.aryReq);
        Assert.False(coat.IsFake);
        Assert.Equal((int)PropQuality.Blue, coat.mPropQuality);
        Assert.Equal("9,2,3,1,4", coat.StuffMaterial!.ToString());
        // The currency table keeps its fixed two rows; the unused one reads as -1 and 0.
        Assert.Equal(new[,] { { 2, 300 }, { -1, 0 } }, coat.aryEquipRecoverCurrency);
        Assert.Equal(["a", "b"], coat.Abilities!);

        var suit = ItemSetting.Get<BASICPROP_EQUIPMENT>(ItemWorld.SuiteArmour)!;
        Assert.Empty(suit.aryBasic);
        Assert.True(suit.IsFake);
        Assert.Null(suit.StuffMaterial);
        // An empty name between two abilities stays in the list here, so positions are kept.
        Assert.Equal(["a", "", "b"], suit.Abilities!);
    }

    [Fact]
    public void A_gem_row_reads_its_attributes_slots_and_occupancy()
    {
        var gem = ItemSetting.Get<BASICPROP_GEM>(ItemWorld.Gem)!;

        Assert.Equal([1], gem.aryBasic.Select(a => (int)a.nAttrib));
        // A slot of 0 between two filled ones is kept and doesn't end the list, unlike an empty
        // attribute.
        Assert.Equal([(ITEM_EQUIP_DETAILTYPE)1, 0, (ITEM_EQUIP_DETAILTYPE)3], gem.arySlotEquipPos);
        Assert.True(gem.bOnlyOne);
        Assert.Equal(99, gem.nStackMax);
    }

    [Fact]
    public void The_gem_table_keys_by_id_and_by_group_and_level()
    {
        var gem = ItemSetting.GetGemIdData(ItemWorld.GemId)!;

        Assert.Equal(ItemWorld.Gem, gem.mGemIndex);
        Assert.Equal(["s1", "s2"], gem.NeedSkillList);
        // One group and level can hold several gems, listed together. A pair without gems answers
        // null, not an empty list.
        Assert.Equal([ItemWorld.GemId, ItemWorld.OtherGemId], ItemSetting.GetGemIdDataListByGroupLevel(9, 1)!.Select(g => g.nGemID));
        Assert.Null(ItemSetting.GetGemIdDataListByGroupLevel(9, 2));
        // This gem's row yields no item, which reads as the empty index, so the gem is still found
        // by its id.
        Assert.Equal(ItemIndex.Empty, ItemSetting.GetGemIdData(ItemWorld.OtherGemId)!.mGemIndex);
    }

    [Fact]
    public void A_repeated_gem_id_ends_the_table_and_keeps_the_rows_before_it()
    {
        // The third row repeats 601. Loading throws there, so 602 is already stored and 603 is
        // never reached. Item tables differ: they log a repeated index and don't throw.
        var bytes = ItemWorld.Table(Row(("GemID", "601")), Row(("GemID", "602")), Row(("GemID", "601")), Row(("GemID", "603")));

        Assert.Throws<InvalidDataException>(() => ItemSetting.Load("gemid", bytes));

        Assert.NotNull(ItemSetting.GetGemIdData(602));
        Assert.Null(ItemSetting.GetGemIdData(603));
    }

    /// <summary>
    /// Ids 5 and 7 both give the 5000 of level 2, so the id has no influence. A level without a row
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 5000)]
    [InlineData(7, 2, 5000)]
    [InlineData(1, 3, 0)]
    [InlineData(1, 0, 0)]
    public void Enhancement_growth_is_that_of_grow_id_1_whatever_id_is_asked(int id, int level, int value) =>
        Assert.Equal(value, ItemSetting.GetGrowthValue(id, level));

    /// <summary>
    /// Here the grow id does count: id 2 at level 3 gives 4, while id 1 at the same level gives 0.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 4)]
    [InlineData(2, 2, 0)]
    [InlineData(1, 3, 0)]
    public void Refine_growth_is_keyed_by_its_grow_id_and_level(int id, int level, int value) =>
        Assert.Equal(value, ItemSetting.GetUpLevelGrowthValue(id, level));

    /// <summary>
    /// A lone "3" gives no cost and no log entry, while "x;5" gives none and is logged. Commas
    /// around a number are dropped, so ",4,;9" reads as 4 and 9.
    /// </summary>
    [Theory]
    [InlineData(1, "3;500", "3,500", false)]
    [InlineData(2, "3", null, false)]
    [InlineData(3, "x;5", null, true)]
    [InlineData(4, ",4,;9", "4,9", false)]
    public void A_refine_cost_is_two_integers_and_one_that_does_not_parse_is_logged(int level, string cost, string? read, bool logged)
    {
        using var log = new CapturingLogSink();

        ItemSetting.Load("refineLevelCost", ItemWorld.Table(
            Row(("DetailType", "31"), ("Level", $"{level}"), ("Cost", cost), ("ItemCost", "18,201,901,1,2")),
            Row(("DetailType", "0"), ("Level", $"{level}"), ("Cost", "1;1"))));

        var info = ItemSetting.GetEquipUpLevelInfo(31, level)!;
        Assert.Equal(read, info.Cost?.ToString());
        // The item cost is read on its own, so it is there even when the other cost gave null.
        Assert.Equal("18,201,901,1,2", info.CostItem!.ToString());
        // The row with detail type 0 isn't kept, though its cost is well formed.
        Assert.Null(ItemSetting.GetEquipUpLevelInfo(0, level));
        // The expected log text is Chinese for a failure to parse an integer.
        Assert.Equal(logged, log.Contains(LogLevel.Error, "解析整数失败"));
    }

    [Fact]
    public void The_tables_without_their_own_data_answer_empty()
    {
        // The attribute lookups answer an empty sequence when there is no data, the single-record
        // lookups null, so callers of the latter must check.
        Assert.Empty(ItemSetting.GetEquipItemAdditonalMagics(ItemWorld.Armour));
        Assert.Empty(ItemSetting.Get<BASICPROP_EQUIPMENT>(ItemWorld.Armour)!.GetAdditionalMagics());
        Assert.Null(ItemSetting.GetEquipItemEnhanceInfo(1, 1));
        Assert.Null(ItemSetting.GetEquipDecomposeData(ItemWorld.Armour));
        Assert.Null(ItemSetting.GetEquipComposeData(ItemWorld.Armour));
    }

    /// <summary>
    /// Names are matched with their case: "Red" is unknown and gives 0, as null does. That is also
    /// the quality of white, so 0 alone doesn't tell an unknown name.
    /// </summary>
    [Theory]
    [InlineData("white", 0)]
    [InlineData("green", 1)]
    [InlineData("rainbow", 7)]
    [InlineData("Red", 0)]
    [InlineData(null, 0)]
    public void A_colour_name_gives_its_quality(string? name, int quality) => Assert.Equal(quality, ItemManager.GetPropQuality(name));

    [Theory]
    [InlineData(0, true, "[white+]name[-]")]
    [InlineData(2, false, "[blue-]name[-]")]
    [InlineData(253, true, "[black+]name[-]")]
    [InlineData(254, false, "[locked-]name[-]")]
    public void A_quality_names_its_colour_in_lower_case(int quality, bool light, string text)
    {
        // The colour source is a static service, so the stub stays in force for other code until
        // it is replaced.
        PlayerServices.Colors = new Colours();
        try
        {
            Assert.Equal(text, ItemManager.GetColorStr("name", quality, light));
            // The stub's 0x336699FF is read as red, green, blue, alpha: 0x33 / 255 = 0.2, 0x66 /
            // 255 = 0.4, 0x99 / 255 = 0.6 and 1. For quality 253 the stub has only 0 to give, and
            // the answer is mid grey.
            Assert.Equal(new System.Numerics.Vector4(0.2f, 0.4f, 0.6f, 1f), ItemManager.GetQltColorRGB(2));
            Assert.Equal(new System.Numerics.Vector4(0.5f, 0.5f, 0.5f, 1f), ItemManager.GetQltColorRGB(253));
        }
        finally
        {
            // Registers the shell's services again, also after a failed assertion, so that the
            // stub doesn't reach later tests.
            Client.Shell.Handlers.PlayerHandIn.Register();
        }
    }

    /// <summary>
    /// Detail types 1, 6 and 7 give the slot one lower, and 0 gives 6, so 0 and 7 name the same
    /// slot.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(6, 5)]
    [InlineData(7, 6)]
    [InlineData(0, 6)]
    public void An_equipment_detail_type_names_its_slot(int detail, int slot) => Assert.Equal(slot, ItemManager.GetEquipPos(detail));

    [Fact]
    public void Attribute_names_and_ids_go_through_the_scripts_attribute_table()
    {
        Assert.Equal((ushort)2, MagicDesc.GetIdFromString("mana"));
        Assert.Equal("attack", MagicDesc.GetStringFromId(3));
    }

    private sealed class Colours : IColorSets
    {
        /// <summary>
        /// Puts the key and the light flag into the text, so the test sees exactly which colour
        /// name and shade were asked for.
        /// </summary>
        public string GetColorStr(string colorKey, bool light) => "[" + colorKey + (light ? "+" : "-") + "]";

        /// <summary>
        /// Answers only for the dark shade of blue, so the colour check also shows that
        /// GetQltColorRGB asks for a lower-case key with light off.
        /// </summary>
        public uint GetColorValue(string colorKey, bool light) => colorKey == "blue" && !light ? 0x336699FFu : 0u;
    }
}
