/*
 * Pins down how LList grows and trims its storage, checks its arguments and resets slots it no
 * longer uses. AllocatedSlots, SlotAt and SharesEmptyStorage look at the backing array, including
 * slots past Count, while ToArrayForTest returns just the elements. ListOf starts from an empty
 * list and adds one value at a time, so five values leave eight slots.
 */
using yvLockstep;

namespace Lockstep.Tests.Collections;

public class LListTests
{
    private sealed class Item
    {
    }

    private static LList<int> ListOf(params int[] values)
    {
        var list = new LList<int>();
        foreach (int value in values)
        {
            list.Add(value);
        }

        return list;
    }

    /// <summary>
    /// An initial capacity of -1 stands for the parameterless constructor. The jump to 4 applies
    /// only when there is no storage yet: a start of 1 doubles to 2, 4 and 8, and a start of 3 to 6
    /// and 12.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, new[] { 0, 4, 4, 4, 4, 8, 8, 8, 8, 16 })]
    [InlineData(0, 0, new[] { 0, 4, 4, 4, 4, 8, 8, 8, 8, 16 })]
    [InlineData(3, 3, new[] { 3, 3, 3, 3, 6, 6, 6, 12, 12, 12 })]
    [InlineData(1, 1, new[] { 1, 1, 2, 4, 4, 8, 8, 8, 8, 16 })]
    public void Growth_follows_first_four_then_doubling(int initialCapacity, int expectedStart, int[] capacityBeforeEachAdd)
    {
        var list = initialCapacity < 0 ? new LList<int>() : new LList<int>(initialCapacity);
        Assert.Equal(expectedStart, list.AllocatedSlots);
        for (int i = 0; i < capacityBeforeEachAdd.Length; i++)
        {
            Assert.Equal(capacityBeforeEachAdd[i], list.AllocatedSlots);
            list.Add(i);
        }

        Assert.Equal(Enumerable.Range(0, capacityBeforeEachAdd.Length).ToArray(), list.ToArrayForTest());
    }

    [Fact]
    public void Empty_lists_of_one_type_share_storage_until_the_first_add()
    {
        var a = new LList<Item>();
        var b = new LList<Item>(0);
        Assert.True(a.SharesEmptyStorage);
        Assert.True(b.SharesEmptyStorage);
        // The add must give b an array of its own; writing into the shared one would show up in
        // every empty list of Item.
        b.Add(new Item());
        Assert.False(b.SharesEmptyStorage);
        Assert.Equal(4, b.AllocatedSlots);
    }

    /// <summary>
    /// From 4, a minimum of 5 gives the doubled 8, but 10 exceeds 8 and is taken as it is. From 0,
    /// the first step of 4 covers 3 but not 9.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 10)]
    [InlineData(4, 5, 8)]
    [InlineData(4, 4, 4)]
    [InlineData(0, 3, 4)]
    [InlineData(0, 9, 9)]
    public void EnsureCapacity_doubles_or_takes_the_minimum(int start, int min, int expected)
    {
        var list = new LList<int>(start);
        list.EnsureCapacity(min);
        Assert.Equal(expected, list.AllocatedSlots);
    }

    [Fact]
    public void Writing_capacity_trims_to_exact_size_keeping_order_and_refuses_below_count()
    {
        var list = new LList<int>(8);
        list.Add(7);
        list.Add(8);
        list.Add(9);

        // Setting Capacity takes the exact number, with no rounding up to the growth steps.
        list.Capacity = 3;
        Assert.Equal(3, list.AllocatedSlots);
        Assert.Equal(new[] { 7, 8, 9 }, list.ToArrayForTest());

        Assert.Throws<ArgumentOutOfRangeException>(() => list.Capacity = 2);
        Assert.Equal(3, list.AllocatedSlots);
        Assert.Equal(new[] { 7, 8, 9 }, list.ToArrayForTest());

        // Capacity 0 would be refused while three elements remain, so the list is cleared first;
        // it then returns to the shared empty array.
        list.Clear();
        list.Capacity = 0;
        Assert.True(list.SharesEmptyStorage);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MinValue)]
    public void Indexer_outside_the_elements_raises_and_changes_nothing(int index)
    {
        // Three adds leave four slots, so index 3 exists in the array but not in the list: the
        // check must use Count, not the array length.
        var list = ListOf(1, 2, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[index]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[index] = 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(index));
        Assert.Equal(new[] { 1, 2, 3 }, list.ToArrayForTest());
    }

    [Theory]
    [InlineData(0, new[] { 2, 3, 4 })]
    [InlineData(1, new[] { 1, 3, 4 })]
    [InlineData(3, new[] { 1, 2, 3 })]
    public void RemoveAt_moves_later_elements_down_and_resets_the_freed_slot(int index, int[] expected)
    {
        // The list is exactly full, so slot 3 is the one freed whichever index goes; for index 3
        // nothing moves, but the slot is still reset.
        var list = ListOf(1, 2, 3, 4);
        list.RemoveAt(index);
        Assert.Equal(expected, list.ToArrayForTest());
        Assert.Equal(0, list.SlotAt(3));
    }

    [Fact]
    public void RemoveAt_resets_a_freed_reference_slot_to_null()
    {
        var list = new LList<Item>();
        list.Add(new Item());
        list.Add(new Item());
        list.Add(new Item());
        list.RemoveAt(0);
        // A reference left behind in the unused slot would keep the removed item's neighbour
        // reachable through the array.
        Assert.Null(list.SlotAt(2));
    }

    /// <summary>
    /// An empty range is allowed even at index 5, just past the end. Removing two from index 1
    /// moves 4 and 5 down to slots 1 and 2 and resets slots 3 and 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(5, 0, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(1, 2, new[] { 1, 4, 5 })]
    [InlineData(0, 5, new int[0])]
    [InlineData(3, 2, new[] { 1, 2, 3 })]
    public void RemoveRange_closes_the_gap_in_order(int index, int count, int[] expected)
    {
        var list = ListOf(1, 2, 3, 4, 5);
        list.RemoveRange(index, count);
        Assert.Equal(expected, list.ToArrayForTest());
        for (int slot = expected.Length; slot < 5; slot++)
        {
            Assert.Equal(0, list.SlotAt(slot));
        }
    }

    /// <summary>
    /// Negative arguments raise the out-of-range error, while a range past the end, such as 2 plus
    /// 2 on three elements, raises plain ArgumentException. IsType demands the exact type, so the
    /// derived exception would not pass for it.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, typeof(ArgumentOutOfRangeException))]
    [InlineData(0, -1, typeof(ArgumentOutOfRangeException))]
    [InlineData(4, 0, typeof(ArgumentException))]
    [InlineData(1, 5, typeof(ArgumentException))]
    [InlineData(2, 2, typeof(ArgumentException))]
    public void RemoveRange_misuse_raises_and_changes_nothing(int index, int count, Type error)
    {
        var list = ListOf(1, 2, 3);
        var thrown = Record.Exception(() => list.RemoveRange(index, count));
        Assert.IsType(error, thrown);
        Assert.Equal(new[] { 1, 2, 3 }, list.ToArrayForTest());
    }

    /// <summary>
    /// The range ends at index and reaches back count elements: index 3 with count 1 looks at the
    /// final 2 alone and misses the 5 before it. An empty list answers -1 before checking its
    /// arguments, even for 7 and -3.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 5, -1, 0, -1)]
    [InlineData(new int[0], 5, 7, -3, -1)]
    [InlineData(new[] { 5, 1, 5, 2 }, 5, 3, 4, 2)]
    [InlineData(new[] { 5, 1, 5, 2 }, 5, 1, 2, 0)]
    [InlineData(new[] { 5, 1, 5, 2 }, 5, 3, 1, -1)]
    [InlineData(new[] { 5, 1, 5, 2 }, 9, 3, 4, -1)]
    public void LastIndexOf_searches_backwards_over_the_range(int[] values, int item, int index, int count, int expected)
    {
        Assert.Equal(expected, ListOf(values).LastIndexOf(item, index, count));
    }

    /// <summary>
    /// Index 3 equals Count and is already too high; index 1 with count 3 would reach back to -1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    [InlineData(3, 1)]
    [InlineData(1, 3)]
    public void LastIndexOf_range_misuse_on_a_filled_list_raises(int index, int count)
    {
        var list = ListOf(1, 2, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.LastIndexOf(1, index, count));
    }

    [Fact]
    public void Remove_takes_the_first_occurrence_by_identity()
    {
        // Item does not override Equals, so two instances are equal only if they are the same
        // object.
        var a = new Item();
        var twin = new Item();
        var list = new LList<Item>();
        list.Add(a);
        list.Add(twin);
        list.Add(a);

        Assert.Equal(2, list.LastIndexOf(a));
        Assert.True(list.Remove(a));
        Assert.Same(twin, list[0]);
        Assert.Same(a, list[1]);
        Assert.False(list.Remove(new Item()));
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void Clear_keeps_capacity_and_resets_slots()
    {
        var list = new LList<int>();
        list.Clear();
        Assert.True(list.SharesEmptyStorage);

        list = ListOf(1, 2, 3, 4, 5);
        list.Clear();
        Assert.Equal(0, list.Count);
        // Five adds grew the storage to 8, and Clear keeps it for reuse.
        Assert.Equal(8, list.AllocatedSlots);
        Assert.All(Enumerable.Range(0, 5), slot => Assert.Equal(0, list.SlotAt(slot)));
    }
}
