/*
 * Checks the grid that holds item ids and the static bookkeeping built on top of it. The first
 * tests build a private ItemRoom through Grid and probe its rules directly; the later ones work on
 * the shared rooms of PlayerItem, where Placed stores an item in ItemManager and then gives it a
 * position. A position is a room number, a column x and a row y, and id 0 stands for an empty
 * cell. The shared rooms outlive a test object, so Dispose restores the bag's size before it lets
 * the item world go.
 */
using Client.Core.Messenger;
using Client.Player;
using Client.Tests.Core.Script;
using LocalPlayer = Client.Player.Player;

namespace Client.Tests.Player;

/// <summary>The bag rooms are process-wide: each test leaves the main bag at its full 300 cells, as it found it.</summary>
[Collection(ScriptCollection.Name)]
public sealed class BagRoomTests : IDisposable
{
    private readonly ItemWorld _world = new();

    private static ItemRoom MainBag => PlayerItem.GetRoom(ITEM_ROOM.MAINBAG)!;

    public void Dispose()
    {
        // A player reset does not bring the bag's size back, so without this call a test that
        // shrank it to 125 cells would hand that size to the next one.
        MainBag.SetCanUseNum(300);
        _world.Dispose();
    }

    private static ItemRoom Grid(int width, int height)
    {
        var room = new ItemRoom();
        room.Init(width, height, -1, -1, -1);
        return room;
    }

    /// <summary>
    /// Stores the item before placing it, so that the id in a cell can be resolved to an item.
    /// Nothing here checks that the cell is free, which lets a test drop a second item onto an
    /// occupied one.
    /// </summary>
    private static Item Placed(uint id, ItemIndex index, int room, int x, int y, int count = 1)
    {
        var item = new Item { Id = id, Index = index, Count = count };
        ItemManager.Instance.Store(item);
        PlayerItem.Add(item, new ItemPos(room, x, y));
        return item;
    }

    [Theory]
    [InlineData(4, 0, 7u)]
    [InlineData(5, 0, 0u)]
    [InlineData(0, 60, 0u)]
    [InlineData(-1, 0, 0u)]
    public void A_cell_outside_the_part_in_use_reads_empty(int x, int y, uint id)
    {
        // The id goes to the nearest cell inside the grid: x = 5 writes 7 at (4, 0) and x = -1
        // writes it at (0, 0). A read that clamped its coordinates would then find 7 instead of 0.
        var room = Grid(5, 60);
        room.SetCell(7, Math.Clamp(x, 0, 4), Math.Clamp(y, 0, 59));

        Assert.Equal(id, room.GetCell(x, y));
        Assert.False(room.SetCell(8, 5, 0));
    }

    [Theory]
    [InlineData(103, true, 103, 20, 103)]
    [InlineData(305, false, 300, 60, 300)]
    [InlineData(-5, false, 300, 60, 300)]
    [InlineData(0, true, 0, 0, 0)]
    public void A_usable_count_sets_its_full_rows_and_one_the_grid_cannot_hold_changes_nothing(int n, bool accepted, int canUse, int height, int free)
    {
        // The height is the count divided by 5 with the remainder dropped: 103 gives 20 rows,
        // while the free count stays 103 and not 20 * 5. The grid holds 300 cells, so 305 is
        // refused just as -5 is and the earlier 300 stays; 0 is a valid count.
        var room = Grid(5, 60);

        Assert.Equal(accepted, room.SetCanUseNum(n));
        Assert.Equal((canUse, 5, height, free), (room.GetCanUseNum(), room.width, room.height, room.CountFree()));
    }

    [Fact]
    public void An_id_beyond_a_shrunk_bag_stays_counted_but_reads_empty()
    {
        var room = Grid(5, 60);
        room.SetCell(9, 2, 25);

        // 100 cells at a width of 5 leave rows 0 to 19, which puts the id in row 25 out of reach.
        // UsedCount still includes it, while CountUsed covers the part in use and finds nothing,
        // so all 100 cells count as free.
        room.SetCanUseNum(100);

        Assert.Equal(0u, room.GetCell(2, 25));
        Assert.Equal(1, room.UsedCount);
        Assert.Equal(0, room.CountUsed());
        Assert.Equal(100, room.CountFree());
    }

    [Fact]
    public void Cells_are_picked_only_by_their_id_and_dropped_only_when_empty()
    {
        var room = Grid(2, 2);

        Assert.True(room.DropItem(5, 0, 0));
        // Id 5 now holds (0, 0), so 6 can neither be dropped there nor picked from there. Id 0 is
        // refused even on a free cell, as it is the mark of an empty one.
        Assert.False(room.DropItem(6, 0, 0));
        Assert.False(room.DropItem(0, 1, 1));
        Assert.False(room.PickItem(6, 0, 0));
        Assert.True(room.PickItem(5, 0, 0));
        Assert.Equal(0, room.UsedCount);
        // The grid is empty again by now. One column by two rows fits into the 2 by 2 cells; three
        // columns do not.
        Assert.True(room.Resize(1, 2));
        Assert.False(room.CanResize(3, 1));
    }

    [Fact]
    public void The_rooms_start_with_a_300_cell_main_bag_no_depot_grid_and_six_equipment_slots()
    {
        Assert.Equal((5, 60, 300), (MainBag.width, MainBag.height, MainBag.GetCanUseNum()));
        // The depot room is an object although it has no cells: its width and usable count are 0.
        // Room numbers 3 and -1 give null instead, so a caller has to handle both cases.
        Assert.Equal((0, 0, 0u), (PlayerItem.GetRoom(ITEM_ROOM.REPOSITORY)!.width, PlayerItem.GetRoom(ITEM_ROOM.REPOSITORY)!.GetCanUseNum(), PlayerItem.GetRoom(1)!.GetCell(0, 0)));
        Assert.Equal((6, 1, 6), (PlayerItem.GetRoom(2)!.width, PlayerItem.GetRoom(2)!.height, PlayerItem.GetRoom(2)!.GetCanUseNum()));
        Assert.Null(PlayerItem.GetRoom(3));
        Assert.Null(PlayerItem.GetRoom(-1));
    }

    [Theory]
    [InlineData(3, 2, 125)]
    [InlineData(40, 1, 300)]
    public void A_bag_extension_sets_the_main_bag_and_a_reset_of_the_player_leaves_it(int items, int vip, int cells)
    {
        LocalPlayer.me.SetBagExtendCount(items, vip);
        // Both counts are added before the limit is applied: 3 + 2 = 5 gives 125 cells, and 40 + 1
        // = 41 gives the full 300.
        var expected = items + vip > 40 ? 300 : cells;
        Assert.Equal(expected, MainBag.GetCanUseNum());

        LocalPlayer.me.Reset();

        // The reset clears the player's extension count but not the size of the room, so the two
        // disagree until the count is set again.
        Assert.Equal(expected, MainBag.GetCanUseNum());
        Assert.Equal(0, LocalPlayer.me.BagExtendCount);
    }

    [Fact]
    public void A_drop_onto_an_occupied_cell_leaves_the_occupant_and_records_the_dropped_item_there()
    {
        Placed(1, ItemWorld.Chest, 0, 0, 0);
        // This item meets an occupied cell. The cell keeps id 1, yet (0, 0, 0) is recorded for
        // item 2 as well, so asking for the item at that position gives item 1, not 2.
        Placed(2, ItemWorld.Chest, 0, 0, 0);

        Assert.Equal(1u, MainBag.GetCell(0, 0));
        Assert.Equal(new ItemPos(0, 0, 0), PlayerItem.GetItemPos(2));
        Assert.Equal(ItemPos.Null, PlayerItem.GetItemPos(3));
        Assert.Equal(1u, PlayerItem.GetItemByPos(new ItemPos(0, 0, 0))!.Id);
    }

    [Fact]
    public void A_swap_with_an_empty_cell_moves_the_item_and_a_swap_with_a_missing_room_does_nothing()
    {
        Placed(1, ItemWorld.Chest, 0, 0, 0);
        Placed(2, ItemWorld.Single, 0, 1, 0);

        Assert.True(PlayerItem.ItemSwitch(new ItemPos(0, 0, 0), new ItemPos(0, 3, 4)));
        Assert.True(PlayerItem.ItemSwitch(new ItemPos(0, 1, 0), new ItemPos(2, 0, 0)));
        // Room 5 does not exist, so the swap returns false and item 1 has to stay at (3, 4), where
        // the first swap put it. The second swap shows that a move may cross rooms, from the bag
        // into an equipment slot.
        Assert.False(PlayerItem.ItemSwitch(new ItemPos(0, 3, 4), new ItemPos(5, 0, 0)));

        Assert.Equal((0u, 1u, 2u), (MainBag.GetCell(0, 0), MainBag.GetCell(3, 4), PlayerItem.GetRoom(2)!.GetCell(0, 0)));
        Assert.Equal(new ItemPos(0, 3, 4), PlayerItem.GetItemPos(1));
        Assert.Equal(new ItemPos(2, 0, 0), PlayerItem.GetItemPos(2));
        Assert.Equal(2, PlayerItem.allItems.Count);
    }

    [Fact]
    public void Removing_needs_a_position_and_an_item()
    {
        Placed(1, ItemWorld.Chest, 0, 0, 0);

        // Id 9 was never placed, so there is nothing to remove. For id 1 three records go
        // together: the id in the cell, the stored item and the position.
        Assert.False(PlayerItem.Remove(9));
        Assert.True(PlayerItem.Remove(1));
        Assert.Equal(0u, MainBag.GetCell(0, 0));
        Assert.Null(ItemManager.Instance.GetItemByID(1));
        Assert.False(PlayerItem.TryGetItemPos(1, out _));
    }

    [Fact]
    public void Room_walks_go_column_by_column_and_the_counts_row_by_row()
    {
        // The cells are chosen so that the two walking orders differ. Column by column meets (0,
        // 1), (0, 2) and then (1, 0), hence ids 2, 3, 1; row by row would meet item 1 at (1, 0)
        // first.
        Placed(1, ItemWorld.Chest, 0, 1, 0, count: 2);
        Placed(2, ItemWorld.Chest, 0, 0, 1, count: 3);
        Placed(3, ItemWorld.Single, 0, 0, 2);
        Placed(4, ItemWorld.Chest, 2, 0, 0, count: 5);
        // Item 5 is stored without a position, so a search limited to one room misses it, while
        // the calls below that pass -1 as the room include it.
        ItemManager.Instance.Store(new Item { Id = 5, Index = ItemWorld.Chest, Count = 7 });

        Assert.Equal([2u, 3u, 1u], PlayerItem.GetAllItems(0).Select(i => i.Id));
        Assert.Equal([2u, 1u], PlayerItem.GetAllItemsByGDPL(0, ItemWorld.Chest).Select(i => i.Id));
        Assert.Equal([3u], PlayerItem.GetAllItemsByGDP(0, 18, 1, 902).Select(i => i.Id));
        Assert.Equal(5, ItemManager.Instance.GetItemNumInBag(ItemWorld.Chest));
        Assert.Equal(2u, ItemManager.Instance.GetItemByIndex(ItemWorld.Chest, 0)!.Id);
        Assert.Equal(1u, ItemManager.Instance.GetItemByIndexInAllRoom(ItemWorld.Chest)!.Id);
        Assert.Equal(4u, ItemManager.Instance.GetItemByPos(2, 0, 0)!.Id);
        Assert.True(ItemManager.Instance.HasEnoughNum(new CommonMaterialData(18, 201, 901, 1, 5)));
        Assert.False(ItemManager.Instance.HasEnoughNum(new CommonMaterialData(18, 201, 901, 1, 6)));

        var counts = new Dictionary<ItemIndex, int> { [ItemWorld.Chest] = 100 };
        // Counts are added to the dictionary passed in: 100 + 2 + 3 = 105. With null a dictionary
        // is supplied, and room -1 takes in the equipped and the unplaced item too: 2 + 3 + 5 + 7
        // = 17.
        Assert.Same(counts, ItemManager.Instance.GetPropsCount(counts, 0));
        Assert.Equal(105, counts[ItemWorld.Chest]);
        Assert.Equal(17, ItemManager.Instance.GetPropsCount(null, -1)[ItemWorld.Chest]);
        Assert.Equal([1u, 2u, 4u, 5u], ItemManager.Instance.GetItemsByItemIndex(ItemWorld.Chest, (a, b) => a == b, -1, (x, y) => x.Id.CompareTo(y.Id)).Select(i => i.Id));
        Assert.Equal([3u], ItemManager.Instance.GetItemsByItemIndexes([ItemWorld.Single], 0).Select(i => i.Id));
        Assert.Empty(ItemManager.Instance.GetItemsByGenre(18, 7));
    }

    [Fact]
    public void Cooldowns_run_down_by_the_fixed_step_and_each_one_that_ends_is_announced()
    {
        var ended = new List<int>();
        Callback<int> onEnd = ended.Add;
        // The messenger is static, so the listener has to be removed in the finally block even
        // when an assertion fails; otherwise it would go on hearing the broadcasts of later tests.
        Messenger<int>.AddListener(MessengerKeyDefine.Key_CDTypeTimeOver, onEnd);
        try
        {
            PlayerItem.SetCDTypeTime(1, 0.1f);
            PlayerItem.SetCDTypeTime(2, 1f);
            // Setting a type again replaces its remaining time: after the step of 0.2, the 0.5
            // leaves 0.3. Type 1 had only 0.1, so it ends, reads 0 and is announced.
            PlayerItem.SetCDTypeTime(2, 0.5f);

            PlayerItem.TickCooldowns(0.2f);

            Assert.Equal([1], ended);
            Assert.Equal(0f, PlayerItem.GetCDTypeTime(1));
            Assert.Equal(0.3f, PlayerItem.GetCDTypeTime(2), 0.0001f);
            // A time of 0 drops the entry. Type 1 left the table when it ended, so nothing
            // remains.
            PlayerItem.SetCDTypeTime(2, 0f);
            Assert.Empty(PlayerItem.cdTypeTimes);
        }
        finally
        {
            Messenger<int>.RemoveListener(MessengerKeyDefine.Key_CDTypeTimeOver, onEnd);
        }
    }
}
