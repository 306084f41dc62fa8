/*
 * Boots the client to the hall against the local server and compares what each side holds in the
 * bag. Requests and notices are answered over later frames, so each step sends something, runs
 * frames until the client shows the result, and only then compares. ServerBag and ClientBag reduce
 * the two sides to the same tuples for that. The client's managers are reached through static
 * members, which is why listeners are taken off again and the world is disposed at the end of each
 * test.
 */
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Player;
using Client.Shell.Handlers;
using LocalServer.Roles;

namespace App.Tests;

/// <summary>The hall's bag against the bag the local test server keeps: the sync, single moves, a full sort, notices and logout.</summary>
public sealed class BagTests
{
    /// <summary>
    /// Ordered by id, as in ClientBag, so that the comparison does not depend on the order either
    /// side stores its items in.
    /// </summary>
    private static (uint Id, int Count, int Room, int X, int Y)[] ServerBag(GameServerRole server) =>
        [.. server.Bag.Items.Select(i => (i.Id, i.Count, i.Room, i.X, i.Y)).OrderBy(i => i.Id)];

    /// <summary>
    /// Counts an item only when its recorded position and the room's cell agree: the position must
    /// be set and the cell there must hold the item's id. An item for which the two differ drops
    /// out, so the comparison with the server's bag fails.
    /// </summary>
    private static (uint Id, int Count, int Room, int X, int Y)[] ClientBag() =>
        [.. ItemManager.Instance.m_Items.Values
            .Select(i => (i.Id, i.Count, Pos: PlayerItem.GetItemPos(i.Id)))
            .Where(i => !i.Pos.IsNull && PlayerItem.GetRoom(i.Pos.room)!.GetCell(i.Pos.x, i.Pos.y) == i.Id)
            .Select(i => (i.Id, i.Count, i.Pos.room, i.Pos.x, i.Pos.y)).OrderBy(i => i.Id)];

    [Fact]
    public void The_sample_bag_arrives_and_moves_and_a_sort_leave_both_bags_equal_in_the_configured_order()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        var server = world.App!.LocalServer!.GameServer;

        BootToHallTests.AssertOnlyTablesWithoutReadersFailed(world);
        Assert.Equal(6, ItemManager.Instance.m_Items.Count);
        Assert.Equal(ServerBag(server), ClientBag());
        Assert.Equal(["Herb Bundle", "Sealed Chest", "Red Gem", "Traveller Coat"], ItemManager.Instance.m_Items.Values.Select(i => i.ItemName).Distinct());
        Assert.Equal(3, ItemManager.Instance.GetItemByID(105)!.BaseAtt!.Length);

        ItemProtocol.ItemSwitch(new ItemPos(0, 2, 0), new ItemPos(0, 4, 1));
        world.RunUntil(() => PlayerItem.GetRoom(0)!.GetCell(4, 1) == 103, "the chest's move");
        Assert.Equal(ServerBag(server), ClientBag());

        BagInfo.Instance.SortBag();
        // The six items become five stacks, so the wait needs both signs: cells 0 to 4 of the
        // first row filled and item 101 gone. Either alone could hold while the sort is only
        // partly applied.
        world.RunUntil(() => Enumerable.Range(0, 5).All(k => PlayerItem.GetRoom(0)!.GetCell(k, 0) != 0) && ItemManager.Instance.GetItemByID(101) is null, "the sorted bag");

        Assert.Equal([105u, 104u, 103u, 102u, 106u], Enumerable.Range(0, 5).Select(k => PlayerItem.GetRoom(0)!.GetCell(k, 0)));
        Assert.Equal(ServerBag(server), ClientBag());
        Assert.Equal((10, 6), (ItemManager.Instance.GetItemByID(102)!.Count, ItemManager.Instance.GetItemByID(106)!.Count));
        Assert.Contains(world.Lines(Engine.Diagnostics.LogLevel.Info), l => l.StartsWith("bag sort cost ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_notice_for_a_bag_item_is_broadcast_and_logout_gives_every_item_back()
    {
        using var world = new AppWorld();
        world.AcceptPrivacy();
        world.BootTo(GameStateType.Hall);
        var heard = new List<(int, int)>();
        Callback<int, int> onGet = (id, count) => heard.Add((id, count));
        Messenger<int, int>.AddListener(UIProtocol.Key_MsgGetItem, onGet);
        try
        {
            world.App!.LocalServer!.GameServer.SendItemNotice(104, 2);
            world.App.LocalServer.GameServer.SendItemNotice(999, 1);
            world.RunUntil(() => heard.Count > 0, "the item notice");
        }
        finally
        {
            // Runs even when the wait times out, since a listener left on the static messenger
            // would still be called during later tests.
            Messenger<int, int>.RemoveListener(UIProtocol.Key_MsgGetItem, onGet);
        }

        Assert.Equal([(104, 2)], heard);
        // Copied before the logout empties the manager, so that the item objects themselves can
        // still be checked for an id set back to 0.
        var items = ItemManager.Instance.m_Items.Values.ToList();
        Messenger.Broadcast(MessengerKeyDefine.Key_Logout);

        Assert.Empty(ItemManager.Instance.m_Items);
        Assert.Empty(PlayerItem.allItems);
        Assert.All(items, item => Assert.Equal(0u, item.Id));
        Assert.Equal(0, PlayerItem.GetRoom(0)!.UsedCount);
    }
}
