/*
 * Checks how items are built from server data and table records, and the rules for pooling,
 * stacking, opening and expiry. The tests make a KVIEWITEMINFO with Info, pass it to
 * Item.CreateItem and compare the result with the small tables that ItemWorld loads. Expected
 * random values come from Steps, which repeats the item's seed sequence on its own. The item pool
 * is static and outlives a test, so the pool tests drain it before they count.
 */
using Client.Player;
using Client.Tests.Core.Script;
using Engine.Diagnostics;
using Kprotocol;

namespace Client.Tests.Player;

/// <summary>
/// xUnit makes a new instance for each case, so each gets its own script world. The shared
/// collection keeps these tests from running beside others that use the same static tables and
/// script state.
/// </summary>
[Collection(ScriptCollection.Name)]
public sealed class ItemTests : IDisposable
{
    private readonly ItemWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds the server's view of an item. Optional values default to 0 except the count, so a
    /// test names only what it is about.
    /// </summary>
    private static KVIEWITEMINFO Info(ItemIndex index, uint id, uint count = 1, uint seed = 0, uint suite = 0) => new()
    {
        Id = id, Genre = (uint)index.nGenre, Detail = (uint)index.nDetailType, Particular = (uint)index.nParticular,
        Level = index.nLevel, Count = count, RandSeed = seed, SuiteId = suite,
    };

    /// <summary>
    /// Advances a seed by the linear step seed * 3877 + 29573, wrapping at 32 bits. For example,
    /// Steps(7, 1) is 27139 + 29573 = 56712. The unchecked block keeps the wrap even in a build
    /// that checks overflow.
    /// </summary>
    private static uint Steps(uint seed, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            seed = unchecked((seed * 3877) + 29573);
        }

        return seed;
    }

    /// <summary>
    /// The stored count is the remainder by 65536: 70000 - 65536 = 4464, 65535 still fits, and
    /// 65536 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(70000u, 4464)]
    [InlineData(65535u, 65535)]
    [InlineData(65536u, 0)]
    public void The_server_count_is_cut_to_16_bits(uint count, int stored) =>
        Assert.Equal(stored, Item.CreateItem(Info(ItemWorld.Chest, 1, count))!.Count);

    /// <summary>
    /// SuiteId and the name's suffix can differ. The suit gets SuiteId 0 but is named after suite 7
    /// of its record, and the scroll ignores the sent 4 for the 5 of its record. The chest has no
    /// suite in its record, so the sent 4 leaves no trace.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 901, 5u, 5, "coat·suite5")]
    [InlineData(1, 1, 901, 0u, 0, "coat")]
    [InlineData(1, 2, 901, 0u, 0, "suit·suite7")]
    [InlineData(18, 3, 903, 4u, 0, "scroll·suite5")]
    [InlineData(18, 201, 901, 4u, 0, "chest")]
    public void Equipment_keeps_the_server_suite_and_the_name_takes_the_suite_of_the_item_or_its_record(
        int genre, int detail, int particular, uint suite, int suiteId, string name)
    {
        var item = Item.CreateItem(Info(new ItemIndex(genre, detail, particular, 1), 1, suite: suite))!;

        Assert.Equal(suiteId, item.SuiteId);
        Assert.Equal(name, item.ItemName);
    }

    /// <summary>
    /// The 18 steps are 3 attributes * 2 draws + 4 empty slots * 3 steps. Skipping the steps of an
    /// empty slot would leave a different seed for whatever is drawn next.
    /// </summary>
    [Fact]
    public void Three_basic_attributes_take_two_draws_each_and_the_four_empty_slots_three_steps_each()
    {
        var item = Item.CreateItem(Info(ItemWorld.Armour, 1, seed: 12345))!;

        Assert.Equal(Steps(12345, 18), item.mRandomSeed);
        Assert.Equal(12345u, item.mOrgRandomSeed);
        Assert.Equal(3, item.BaseAtt!.Length);
        Assert.Equal([1, 2, 3], item.BaseAtt.Select(a => (int)a.attribType));
        // The range 10 to 20 has 11 values, hence % 11. Seed 12345 steps to 47891138, whose
        // remainder is 9, so the first value is 19. The second draw goes to OriginalBaseAtt.
        var first = 10 + (long)(Steps(12345, 1) % 11);
        Assert.Equal(first, item.BaseAtt[0].value.Value);
        Assert.Equal(10 + (long)(Steps(12345, 2) % 11), item.OriginalBaseAtt![0].value.Value);
        Assert.Equal([5L, 7L], item.BaseAtt[1..].Select(a => a.value.Value));
    }

    /// <summary>
    /// With seed 99 the first draw is 10 + 413396 % 11 = 15. The refine row adds 4 and the
    /// enhancement row adds 5000 ten-thousandths, 7.5 cut to 7, which makes 26. The growth share is
    /// taken from the draw alone, not from the draw plus 4. The second attribute has no grow id and
    /// gets only 5 + 2 = 7.
    /// </summary>
    [Fact]
    public void Enhancement_and_refine_growth_add_to_the_first_draw()
    {
        var info = Info(ItemWorld.Armour, 1, seed: 99);
        info.Enhance = 2;
        info.RefineLevel = 3;

        var item = Item.CreateItem(info)!;

        var first = 10 + (long)(Steps(99, 1) % 11);
        Assert.Equal(first + 4 + (first * 5000 / 10000), item.BaseAtt![0].value.Value);
        Assert.Equal(5L + (5 * 5000 / 10000), item.BaseAtt[1].value.Value);
    }

    /// <summary>
    /// A maximum below the minimum, as in 7 to 3, gives the minimum. The seed must still move by
    /// one step, or later draws would no longer follow the same sequence.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(7, 3, 7)]
    public void A_random_value_of_an_empty_or_single_range_is_its_minimum_and_still_steps(int min, int max, int value)
    {
        var item = Item.CreateItem(Info(ItemWorld.Chest, 1, seed: 7))!;

        Assert.Equal(value, item.GetEquipRandomValue(min, max));
        Assert.Equal(Steps(7, 1), item.mRandomSeed);
    }

    /// <summary>
    /// Only negative parts of the first index are wildcards. 0 is an ordinary value, so a pattern
    /// with genre 0 does not match genre 1.
    /// </summary>
    [Theory]
    [InlineData(1, -1, -1, -1, 1, 5, 6, 7, true)]
    [InlineData(1, -1, -1, -1, 2, 5, 6, 7, false)]
    [InlineData(-1, -1, -1, -1, 9, 9, 9, 9, true)]
    [InlineData(0, -1, -1, -1, 0, 1, 1, 1, true)]
    [InlineData(0, -1, -1, -1, 1, 1, 1, 1, false)]
    [InlineData(1, 2, 3, 4, 1, 2, 3, 5, false)]
    public void FuzzyMatch_takes_negative_parts_as_wildcards(int g, int d, int p, int l, int ig, int id, int ip, int il, bool matches) =>
        Assert.Equal(matches, ItemIndex.FuzzyMatch(new ItemIndex(g, d, p, l), new ItemIndex(ig, id, ip, il)));

    [Fact]
    public void A_returned_item_comes_back_cleared_and_one_of_id_0_or_beyond_200_is_not_kept()
    {
        var used = Item.CreateItem(Info(ItemWorld.Armour, 8, count: 3, seed: 5))!;
        // NewItem takes from the pool while it has items, so this loop empties what earlier tests
        // left there. Without it the counts below would depend on test order.
        while (Item.PooledCount > 0)
        {
            Item.NewItem(ItemWorld.Chest, 1);
        }

        Item.ReturnItem(used);
        Assert.Equal(1, Item.PooledCount);
        var again = Item.NewItem(ItemWorld.Chest, 9)!;
        Assert.Same(used, again);
        Assert.Equal((9u, 0, -1, 0u), (again.Id, again.Count, again.BagSortIndex, again.mRandomSeed));
        Assert.Null(again.BaseAtt);

        // An item of id 0 and a null are both accepted by ReturnItem and leave the pool empty.
        Item.ReturnItem(Item.NewItem(ItemWorld.Chest, 0));
        Item.ReturnItem(null);
        Assert.Equal(0, Item.PooledCount);
        // The items are all created before any is returned; otherwise the pool would hand the same
        // ones out again and never reach its limit of 200.
        var items = Enumerable.Range(1, 201).Select(i => Item.NewItem(ItemWorld.Chest, (uint)i)!).ToList();
        items.ForEach(Item.ReturnItem);
        Assert.Equal(200, Item.PooledCount);
    }

    [Fact]
    public void A_pooled_item_that_is_in_use_again_is_dropped_from_the_pool()
    {
        while (Item.PooledCount > 0)
        {
            Item.NewItem(ItemWorld.Chest, 1);
        }

        var first = Item.NewItem(ItemWorld.Chest, 5)!;
        var second = Item.NewItem(ItemWorld.Chest, 6)!;
        Item.ReturnItem(first);
        Item.ReturnItem(second);
        // A non-zero Id on an item lying in the pool marks it as taken into use again. NewItem
        // must pass over it, and the final count of 0 shows that it was removed, not left for a
        // later call.
        first.Id = 77;

        Assert.Same(second, Item.NewItem(ItemWorld.Chest, 3));
        Assert.Equal(0, Item.PooledCount);
    }

    [Fact]
    public void CopyBaseAtt_gives_independent_attributes()
    {
        var item = Item.CreateItem(Info(ItemWorld.Armour, 1, seed: 3))!;

        var copy = item.CopyBaseAtt()!;
        var original = item.BaseAtt![0].value.Value;
        copy[0].value = new yvLockstep.LuaLong(-1);

        // The == here compares contents, since NotSame on the next line proves that the two are
        // different objects.
        Assert.True(copy[1] == item.BaseAtt[1]);
        Assert.NotSame(copy[1], item.BaseAtt[1]);
        Assert.Equal(original, item.BaseAtt[0].value.Value);
    }

    /// <summary>
    /// uint.MaxValue stands for a moment still to come and 0 for one that is not. A non-zero
    /// timeOutType is enough without a time, but id 0 or another detail type than 201 rules opening
    /// out.
    /// </summary>
    [Theory]
    [InlineData(18, 201, 1u, 0, 0u, false)]
    [InlineData(18, 201, 1u, 0, uint.MaxValue, true)]
    [InlineData(18, 201, 1u, 1, 0u, true)]
    [InlineData(18, 201, 0u, 1, uint.MaxValue, false)]
    [InlineData(18, 1, 1u, 1, uint.MaxValue, false)]
    public void Only_an_owned_chest_with_a_time_out_kind_or_a_future_time_out_opens(int genre, int detail, uint id, int type, uint timeOut, bool opens)
    {
        var item = new Item { Id = id, Index = new ItemIndex(genre, detail, 901, 1), timeOutType = type, timeOut = timeOut };

        Assert.Equal(opens, item.CanOpen());
    }

    /// <summary>
    /// Type 1 expires whatever the time says, while type 0 compares the time with now: 1 is long
    /// past and uint.MaxValue is still ahead. Type 2 does not expire here, nor does genre 18.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0u, true)]
    [InlineData(1, 0, 1u, true)]
    [InlineData(1, 0, uint.MaxValue, false)]
    [InlineData(1, 2, 1u, false)]
    [InlineData(18, 1, 1u, false)]
    public void Equipment_expires_by_a_relative_time_out_or_a_passed_absolute_one(int genre, int type, uint timeOut, bool expired) =>
        Assert.Equal(expired, new Item { Index = new ItemIndex(genre, 1, 1, 1), timeOutType = type, timeOut = timeOut }.IsExpire());

    /// <summary>
    /// One time-out on either side is enough to prevent stacking, so the check has to look at both
    /// items.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0u, 0u, true)]
    [InlineData(true, false, 0u, 0u, false)]
    [InlineData(false, false, 5u, 0u, false)]
    [InlineData(false, false, 0u, 5u, false)]
    public void Stacking_needs_the_same_kind_and_bind_state_and_no_time_out(bool bindA, bool bindB, uint timeOutA, uint timeOutB, bool stacks)
    {
        var a = new Item { Index = ItemWorld.Chest, IsBind = bindA, timeOut = timeOutA };
        var b = new Item { Index = ItemWorld.Chest, IsBind = bindB, timeOut = timeOutB };

        Assert.Equal(stacks, a.CanStack(b));
        Assert.False(a.CanStack(new Item { Index = ItemWorld.Single }));
    }

    /// <summary>
    /// The index is zero-based over columns numbered from 1: 0 reads ExtParam1 (42) and 19 reads
    /// ExtParam20 (7). Indexes outside 0 to 19 give 0, and so does equipment at any of these
    /// indexes.
    /// </summary>
    [Theory]
    [InlineData(0, 42)]
    [InlineData(19, 7)]
    [InlineData(20, 0)]
    [InlineData(-1, 0)]
    public void Extra_parameters_come_from_other_item_records_only(int i, int value)
    {
        Assert.Equal(value, Item.CreateItem(Info(ItemWorld.Chest, 1))!.GetExtParam(i));
        Assert.Equal(0, Item.CreateItem(Info(ItemWorld.Armour, 2))!.GetExtParam(i));
    }

    /// <summary>
    /// The two CreateItem overloads report a missing record in different words, so each message is
    /// checked with its own index.
    /// </summary>
    [Fact]
    public void An_unknown_index_makes_no_item_and_logs_it()
    {
        using var log = new CapturingLogSink();

        Assert.Null(Item.CreateItem(Info(new ItemIndex(1, 1, 999, 1), 1)));
        Assert.Null(Item.CreateItem(new ItemIndex(1, 1, 998, 1), 0));

        Assert.True(log.Contains(LogLevel.Error, "Item not find [1,1,999,1]"));
        Assert.True(log.Contains(LogLevel.Error, "not find item index:1,1,998,1"));
    }

    /// <summary>
    /// A preview carries the ClientMadeId instead of a server id and a seed of 0, so its attributes
    /// do not depend on a server draw.
    /// </summary>
    [Fact]
    public void A_preview_has_count_1_the_enhancement_attributes_and_no_name()
    {
        var item = Item.CreateItem(ItemWorld.Armour, 2)!;

        Assert.Equal((Item.ClientMadeId, 1, 2, 0u), (item.Id, item.Count, item.Enhance, item.mOrgRandomSeed));
        Assert.Null(item.ItemName);
        Assert.Equal(3, item.BaseAtt!.Length);
        Assert.Empty(item.RandMaAtt);
    }

    /// <summary>
    /// The scripts of ItemWorld define no CultivationManager, so GetRealmName has nothing to call
    /// and must fall back to an empty string instead of throwing.
    /// </summary>
    [Fact]
    public void The_script_functions_answer_and_a_missing_one_is_logged_with_the_empty_result()
    {
        using var log = new CapturingLogSink();
        var item = Item.CreateItem(ItemWorld.Chest, 0)!;

        Assert.Equal("suite3", item.GetSuiteIconName(3));
        Assert.Equal(30, item.GetSuiteResIndex(3));
        Assert.Equal(string.Empty, item.GetRealmName(2));
        Assert.True(log.Contains(LogLevel.Error, "Not Found LuaFunction ：CultivationManager.GetCulPreNameByIndex"));
    }

    /// <summary>
    /// The first socket's id 501 is looked up in the gemid table and gives the Gem index. The
    /// second, with status 0 and an id the table lacks, keeps its id but gets the empty index.
    /// </summary>
    [Fact]
    public void The_sync_of_an_item_fills_its_attributes_and_gems()
    {
        var info = Info(ItemWorld.Armour, 4, seed: 1);
        info.RaMagicIndexs.Add(new KRaMagicIndexs { AttribType = 3, Level = 2 });
        info.Socket.Add(new KVIEWITEMINFO.Types.EquipSocketData { Status = 1, GemId = ItemWorld.GemId });
        info.Socket.Add(new KVIEWITEMINFO.Types.EquipSocketData { Status = 0, GemId = 999 });

        var item = Item.CreateItem(info)!;

        Assert.Equal((3u, 2), (item.RandMaAtt[0].attType, item.RandMaAtt[0].level));
        Assert.Equal([ItemWorld.Gem, ItemIndex.Empty], item.GemInfos.Select(g => g.mGemIndex));
        Assert.Equal([ItemWorld.GemId, 999], item.GemInfos.Select(g => g.nGemId));
    }
}
