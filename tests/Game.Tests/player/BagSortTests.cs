/*
 * Drives BagInfo from its text tables to the messages that a sort sends. Sorter loads the sort
 * rows and Put fills the main bag; after SortBag or DealWithStackItem, Sent and Pairs turn the
 * transport's bytes back into pairs of cell numbers, where a cell number is y * 5 + x. Tests that
 * need the resulting layout apply the swaps to a dictionary of their own with Replay.
 */
using System.Text;
using Client.Net.Messages;
using Client.Player;
using Client.Tests.Net.Connection;
using Engine.Diagnostics;

namespace Client.Tests.Player;

/// <summary>Sorting and stacking the main bag; the requests go out on a game-server link whose bytes the test reads.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class BagSortTests : IDisposable
{
    /// <summary>
    /// A and B differ only in their third number, 1 against 2, so a row of 18, 5, -1, -1 matches
    /// both and their order is decided inside one group.
    /// </summary>
    private static readonly ItemIndex A = new(18, 5, 1, 1);
    private static readonly ItemIndex B = new(18, 5, 2, 1);

    private readonly ConnectionWorld _world = new();

    public BagSortTests()
    {
        // The requests are read from this link's transport, so it is brought up before anything is
        // sorted. The item store is shared, hence it is emptied both here and in Dispose.
        _world.UpGameServer();
        ItemManager.Instance.Clear();
    }

    public void Dispose()
    {
        ItemManager.Instance.Clear();
        _world.Dispose();
    }

    private static BagInfo Sorter(string rows)
    {
        var bag = new BagInfo();
        // The table opens with a line of column names and a line of types, and the data rows
        // follow. A row may end early or leave a field blank; a blank mode reads as 0.
        var text = "Genre\tDetailType\tParticularType\tLevel\tGroup\tGSortMode\tDSortMode\tPSortMode\tLSortMode\tQSortMode\nint\tint\tint\tint\tint\tint\tint\tint\tint\tint\n" + rows;
        bag.LoadBagSortData("BagSort", Encoding.UTF8.GetBytes(text));
        return bag;
    }

    /// <summary>
    /// Turns a cell number into a position, so cell 7 becomes x = 2, y = 1. The defaults give an
    /// item that cannot stack and belongs to no sort group. A test that passes sortIndex has to
    /// choose the place its group takes in the loaded table, counted from 0.
    /// </summary>
    private static Item Put(uint id, ItemIndex index, int cell, int count = 1, int stackMax = 1, int sortIndex = -1, int quality = 0, bool bound = false, uint timeOut = 0)
    {
        var item = new Item
        {
            Id = id, Index = index, Count = count, IsBind = bound, timeOut = timeOut, BagSortIndex = sortIndex,
            Config = new BASICPROP_OTHER { itemIndex = index, nStackMax = stackMax, mPropQuality = quality },
        };
        ItemManager.Instance.Store(item);
        PlayerItem.Add(item, new ItemPos(0, cell % 5, cell / 5));
        return item;
    }

    private List<byte[]> Sent(C2SProto id) => [.. _world.Transport.Sent.Where(m => m[0] == (byte)id)];

    /// <summary>
    /// Reads one message: an id byte, a length that leaves out that byte, a pair count, then six
    /// bytes for each pair. Length and count take two bytes, low byte first, so one pair makes 11
    /// bytes with a length of 10. In a pair, offsets 1 and 2 are x and y of the picked cell, 4 and
    /// 5 those of the target; offsets 0 and 3 are not looked at.
    /// </summary>
    private static (int Pick, int Drop)[] Pairs(byte[] message)
    {
        var count = message[3] | (message[4] << 8);
        Assert.Equal(5 + (6 * count), message.Length);
        Assert.Equal(message.Length - 1, message[1] | (message[2] << 8));
        return [.. Enumerable.Range(0, count).Select(k => 5 + (6 * k))
            .Select(at => ((message[at + 2] * 5) + message[at + 1], (message[at + 5] * 5) + message[at + 4]))];
    }

    [Fact]
    public void Groups_keep_the_first_rows_modes_and_an_index_belongs_to_the_first_group_that_matches()
    {
        // A -1 in the first four columns matches any value. The two rows of group 4 become one
        // group with the first row's modes 0, -1, 2, 0, 0. A fits both group 4 and group 2, and
        // the earlier one, at place 0, wins. The 0 in the last row is no wildcard: genre 1 finds
        // no group.
        var bag = Sorter("18\t-1\t-1\t-1\t4\t\t-1\t2\t\t\n18\t5\t-1\t-1\t4\t1\t1\t1\t1\t1\n18\t5\t-1\t-1\t2\t1\n0\t-1\t-1\t-1\t9\n");

        Assert.Equal([4, 2, 9], bag.mBagSortData.Select(g => g.Group));
        var first = bag.mBagSortData[0];
        Assert.Equal((0, -1, 2, 0, 0), (first.GSortMode, first.DSortMode, first.PSortMode, first.LSortMode, first.QSortMode));
        Assert.Equal(2, first.Indexs.Count);
        Assert.Equal(0, bag.GetBagSortIndex(A));
        Assert.Equal(2, bag.GetBagSortIndex(new ItemIndex(0, 3, 3, 3)));
        Assert.Equal(-1, bag.GetBagSortIndex(new ItemIndex(1, 3, 3, 3)));
    }

    [Theory]
    [InlineData(0, 0, 1, 2, 1, 1, 1u, 2u, -1)]
    [InlineData(1, 0, 1, 2, 1, 1, 1u, 2u, 1)]
    [InlineData(2, 0, 1, 2, 1, 1, 1u, 2u, 1)]
    [InlineData(-1, 0, 1, 2, 1, 2, 3u, 2u, -1)]
    [InlineData(-1, -1, 1, 2, 1, 2, 3u, 2u, 1)]
    [InlineData(0, 0, 1, 1, 2, 2, 2u, 3u, -1)]
    public void Keys_sort_by_their_modes_and_ties_by_id(int pMode, int qMode, int px, int py, int qx, int qy, uint idX, uint idY, int order)
    {
        // Mode 0 puts the smaller value first, 1 and 2 the larger, and -1 skips the key. In the
        // fourth case the third number is skipped and quality 1 < 2 decides, although id 3 is
        // above 2; in the fifth both keys are skipped and the ids decide. Swapping the arguments
        // has to flip the sign, as a sort relies on a consistent order.
        var group = new BagInfo.BagSortData { PSortMode = pMode, QSortMode = qMode };
        var x = new Item { Id = idX, Index = new ItemIndex(18, 5, px, 1), Config = new BASICPROP_OTHER { mPropQuality = qx } };
        var y = new Item { Id = idY, Index = new ItemIndex(18, 5, py, 1), Config = new BASICPROP_OTHER { mPropQuality = qy } };

        Assert.Equal(order, Math.Sign(group.Compare(x, y)));
        Assert.Equal(-order, Math.Sign(group.Compare(y, x)));
    }

    [Fact]
    public void A_bag_in_order_sends_nothing_and_B_A_sends_one_switch_from_cell_1_to_0()
    {
        var bag = Sorter("18\t5\t-1\t-1\t1\n");
        using var log = new CapturingLogSink();
        Put(1, A, 0, sortIndex: 0);
        Put(2, B, 1, sortIndex: 0);

        bag.SortBag();
        Assert.Empty(_world.Transport.Sent);

        ItemManager.Instance.Clear();
        // Now B sits in front of A. Swapping cells 1 and 0 puts both in place at once, so a second
        // pair for B would undo the first.
        Put(1, B, 0, sortIndex: 0);
        Put(2, A, 1, sortIndex: 0);
        bag.SortBag();

        Assert.Equal([(1, 0)], Pairs(Assert.Single(Sent(C2SProto.c2s_switchitems))));
        // The duration is logged even when nothing has to move, so the two sorts give two entries.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Info && e.Message.StartsWith("bag sort cost ", StringComparison.Ordinal) && e.Message.EndsWith("ms", StringComparison.Ordinal)));
    }

    [Fact]
    public void Items_of_no_group_go_first_in_their_order_then_each_group_sorted()
    {
        var bag = Sorter("18\t5\t2\t-1\t1\n18\t5\t1\t-1\t2\n");
        Put(7, A, 0, sortIndex: 1);
        Put(3, B, 1, sortIndex: 0);
        Put(9, new ItemIndex(2, 2, 2, 2), 2);
        Put(4, new ItemIndex(2, 2, 2, 3), 6);
        Put(2, B, 7, sortIndex: 0);

        // Items 9 and 4 have no group and lead in cell order, 2 before 6. Group 0 holds the B
        // items, which tie on their keys and go by id as 2, 3; group 1 ends the row with item 7.
        bag.SortBag();

        var moves = Pairs(Assert.Single(Sent(C2SProto.c2s_switchitems)));
        var cells = Replay(moves, new Dictionary<int, uint> { [0] = 7, [1] = 3, [2] = 9, [6] = 4, [7] = 2 });
        Assert.Equal([9u, 4u, 2u, 3u, 7u], Enumerable.Range(0, 5).Select(c => cells.GetValueOrDefault(c)));
    }

    [Theory]
    [InlineData(new[] { 7, 5 }, "0>1")]
    [InlineData(new[] { 7, 5, 4 }, "0>1,0>2")]
    [InlineData(new[] { 10, 5 }, "")]
    [InlineData(new[] { 3, 0, 4 }, "0>2")]
    public void Partial_stacks_pour_into_later_ones(int[] counts, string merges)
    {
        for (var i = 0; i < counts.Length; i++)
        {
            Put((uint)(i + 1), A, i, counts[i], stackMax: 10);
        }

        // With a maximum of 10, pouring 7 onto 5 fills cell 1 and leaves 2, which go on to cell 2
        // when there is a stack of 4. A full stack of 10 does not pour, and a count of 0 is passed
        // over, so 3 goes straight to the 4.
        new BagInfo().DealWithStackItem(PlayerItem.GetRoom(0)!, 0);

        var sent = Sent(C2SProto.c2s_dealwithstackitems);
        Assert.Equal(merges, sent.Count == 0 ? string.Empty : string.Join(",", Pairs(Assert.Single(sent)).Select(m => $"{m.Pick}>{m.Drop}")));
    }

    [Theory]
    [InlineData(5u, false, 10)]
    [InlineData(0u, true, 10)]
    [InlineData(0u, false, 1)]
    public void Items_with_a_time_out_a_maximum_of_1_or_another_bind_state_never_stack(uint timeOut, bool bound, int stackMax)
    {
        // Only this item gets the time-out or the bind flag; the second one keeps the defaults, so
        // the two differ in just the tested property.
        Put(1, A, 0, 3, stackMax, timeOut: timeOut, bound: bound);
        Put(2, A, 1, 3, stackMax);

        new BagInfo().DealWithStackItem(PlayerItem.GetRoom(0)!, 0);

        Assert.Empty(Sent(C2SProto.c2s_dealwithstackitems));
    }

    [Fact]
    public void A_stack_that_the_merges_empty_is_not_moved_by_the_sort()
    {
        var bag = Sorter("18\t5\t-1\t-1\t1\n");
        // Cell 0 pours its 3 into the 4 in cell 2, which uses item 5 up before the order is worked
        // out. That leaves item 9 before item 1, reached by one swap of cells 2 and 0, and the
        // replay below therefore starts without item 5.
        Put(5, A, 0, 3, stackMax: 10, sortIndex: 0);
        Put(1, B, 1, 1, stackMax: 1, sortIndex: 0);
        Put(9, A, 2, 4, stackMax: 10, sortIndex: 0);

        bag.SortBag();

        var merges = Pairs(Assert.Single(Sent(C2SProto.c2s_dealwithstackitems)));
        Assert.Equal([(0, 2)], merges);
        var moves = Pairs(Assert.Single(Sent(C2SProto.c2s_switchitems)));
        Assert.Equal([(2, 0)], moves);
        var cells = Replay(moves, new Dictionary<int, uint> { [1] = 1, [2] = 9 });
        Assert.Equal([9u, 1u], Enumerable.Range(0, 2).Select(c => cells.GetValueOrDefault(c)));
    }

    [Fact]
    public void Depot_rows_are_kept_by_cost_id_until_a_row_whose_item_is_not_four_integers()
    {
        var bag = new BagInfo();
        // Cost id 1 appears twice and the later row wins, with count 6 and price 70. The third row
        // lists three integers where four are needed, so loading throws; the rows read before it
        // stay, and cost id 2 gives the default value.
        var text = "CostID\tExtendCount\tGDPL\tCount\tBagType\tPrice\tIsVipLimit\tVipLimit\n"
            + "1\t2\t1,2,3,4\t5\t1\t60\t0\t0\n1\t3\t4,3,2,1\t6\t1\t70\t1\t2\n2\t1\t1,2,3\t1\t1\t1\t0\t0\n";

        Assert.Throws<InvalidDataException>(() => bag.LoadDepotData("depot", Encoding.UTF8.GetBytes(text)));

        Assert.Equal(new BagInfo.BagExtendData(ItemIndex.Empty, 6, 70, 3, 1, 1, 2, new ItemIndex(4, 3, 2, 1)), bag.GetResetData(1));
        Assert.Equal(default, bag.GetResetData(2));
    }

    /// <summary>
    /// Applies the swaps in the order sent, because each pair refers to the cells as the pairs
    /// before it left them. A cell missing from the dictionary reads as 0, so a swap with it works
    /// as a move. The dictionary passed in is changed and returned.
    /// </summary>
    private static Dictionary<int, uint> Replay((int Pick, int Drop)[] moves, Dictionary<int, uint> cells)
    {
        foreach (var (pick, drop) in moves)
        {
            (cells[pick], cells[drop]) = (cells.GetValueOrDefault(drop), cells.GetValueOrDefault(pick));
        }

        return cells;
    }
}
