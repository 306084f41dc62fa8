/*
 * Drives the game server's item messages through the protocol table and checks what they leave
 * behind in ItemManager, PlayerItem and the bag room. A test builds a protobuf message, Handle
 * frames it as a packet, and the handlers' notifications are gathered as text in one list, so
 * their order can be compared too. The last tests go the other way and compare the bytes that item
 * requests put on the transport. Item tables, messenger and managers are shared between tests,
 * hence the clearing before and after each one.
 */
using System.Text;
using Client.Core.Messenger;
using Client.Net.Messages;
using Client.Player;
using Client.Proto;
using Client.Tests.Net.Connection;
using Engine.Diagnostics;
using Google.Protobuf;
using Kprotocol;

namespace Client.Tests.Player;

/// <summary>The game server's item messages through the handler table, and the two item requests on the wire.</summary>
[Collection(LockstepWorldCollection.Name)]
public sealed class ItemPacketTests : IDisposable
{
    private static readonly ItemIndex Herb = new(18, 7, 950, 1);
    private static readonly ItemIndex Boots = new(2, 1, 950, 1);
    /// <summary>
    /// xUnit makes a new instance for each test, while ItemSetting keeps its tables statically, so
    /// this flag loads the two tables only once.
    /// </summary>
    private static bool _loaded;

    private readonly ConnectionWorld _world = new();
    private readonly List<string> _heard = [];
    /// <summary>
    /// The delegates are kept in fields so that Dispose removes the same instances that the
    /// constructor added.
    /// </summary>
    private readonly Callback<Item> _onAdd;
    private readonly Callback<Item> _onSync;
    private readonly Callback<Item> _onCount;
    private readonly Callback<int, Item> _onRemove;
    private readonly Callback<ItemPos, ItemPos> _onSwitch;
    private readonly Callback _onUseResult;

    public ItemPacketTests()
    {
        if (!_loaded)
        {
            ItemSetting.Load("skillitem", Table("Genre\tDetailType\tParticularType\tLevel\tName\tStack", "18\t7\t950\t1\therb\t10"));
            ItemSetting.Load("boots", Table("Genre\tDetailType\tParticularType\tLevel\tName", "2\t1\t950\t1\tboots"));
            _loaded = true;
        }

        _world.UpGameServer();
        // Drops items left by whatever ran before, since the manager is a single shared instance.
        ItemManager.Instance.Clear();
        _onAdd = item => _heard.Add($"add {item.Id}");
        _onSync = item => _heard.Add($"sync {item.Id}");
        _onCount = item => _heard.Add($"count {item.Id} {item.Count}");
        _onRemove = (room, item) => _heard.Add($"remove {room} {item.Id}");
        _onSwitch = (from, to) => _heard.Add($"switch {from.room},{from.x},{from.y} {to.room},{to.x},{to.y}");
        _onUseResult = () => _heard.Add("use result");
        Messenger<Item>.AddListener(MessengerKeyDefine.Key_AddItem, _onAdd);
        Messenger<Item>.AddListener(MessengerKeyDefine.Key_SyncItem, _onSync);
        Messenger<Item>.AddListener(MessengerKeyDefine.Key_SyncItemCount, _onCount);
        Messenger<int, Item>.AddListener(MessengerKeyDefine.Key_RemoveItem, _onRemove);
        Messenger<ItemPos, ItemPos>.AddListener(MessengerKeyDefine.Key_SwitchItem, _onSwitch);
        Messenger.AddListener(ItemProtocol.Key_OnUseItemResult, _onUseResult);
    }

    public void Dispose()
    {
        // Messenger listeners are static registrations; one left behind would go on writing into
        // the list of a finished test.
        Messenger<Item>.RemoveListener(MessengerKeyDefine.Key_AddItem, _onAdd);
        Messenger<Item>.RemoveListener(MessengerKeyDefine.Key_SyncItem, _onSync);
        Messenger<Item>.RemoveListener(MessengerKeyDefine.Key_SyncItemCount, _onCount);
        Messenger<int, Item>.RemoveListener(MessengerKeyDefine.Key_RemoveItem, _onRemove);
        Messenger<ItemPos, ItemPos>.RemoveListener(MessengerKeyDefine.Key_SwitchItem, _onSwitch);
        Messenger.RemoveListener(ItemProtocol.Key_OnUseItemResult, _onUseResult);
        ItemManager.Instance.Clear();
        _world.Dispose();
    }

    /// <summary>
    /// Builds a tab-separated table: the column names, a type line with "string" for each column,
    /// then the rows.
    /// </summary>
    private static byte[] Table(string header, params string[] rows) =>
        Encoding.UTF8.GetBytes(header + "\n" + string.Join('\t', header.Split('\t').Select(_ => "string")) + "\n" + string.Join("\n", rows) + "\n");

    private void Handle(S2CProto id, IMessage payload) => Handle(id, payload.ToByteArray());

    private void Handle(S2CProto id, byte[] bytes)
    {
        // The size field counts the payload and two more bytes and is sent low byte first. A
        // payload of one byte gives size 3, written as 3, 0.
        var size = bytes.Length + 2;
        _world.GameServerTable.HandleProtocol([(byte)id, (byte)size, (byte)(size >> 8), .. bytes]);
    }

    /// <summary>
    /// Gives the item and its place in one message. The count is 1 unless a test needs another.
    /// </summary>
    private static KITEM_SYNC Sync(uint id, ItemIndex index, uint room, uint x, uint y, uint count = 1) => new()
    {
        ExtInfo = new KITEM_EXTINFO { Room = room, X = x, Y = y },
        ItemInfo = new KVIEWITEMINFO { Id = id, Genre = (uint)index.nGenre, Detail = (uint)index.nDetailType, Particular = (uint)index.nParticular, Level = index.nLevel, Count = count },
    };

    private static ItemRoom MainBag => PlayerItem.GetRoom(0)!;

    [Fact]
    public void A_new_item_is_added_and_placed_and_a_second_sync_replaces_it_with_a_new_object()
    {
        // The first sync stores and places the item ("add"). The second carries the same id, so it
        // raises "sync" and puts a new object in the manager; a reference held from before no
        // longer is the stored item.
        Handle(S2CProto.s2c_syncitem, Sync(5, Herb, 0, 2, 3, 4));
        var first = ItemManager.Instance.GetItemByID(5)!;
        Handle(S2CProto.s2c_syncitem, Sync(5, Herb, 0, 2, 3, 6));

        Assert.Equal(["add 5", "sync 5"], _heard);
        Assert.NotSame(first, ItemManager.Instance.GetItemByID(5));
        Assert.Equal(6, ItemManager.Instance.GetItemByID(5)!.Count);
        Assert.Equal(5u, MainBag.GetCell(2, 3));
        Assert.Equal(6, ItemManager.Instance.GetItemNumInBag(Herb));
    }

    [Fact]
    public void A_sync_onto_an_occupied_cell_records_the_position_and_leaves_the_occupant()
    {
        Handle(S2CProto.s2c_syncitem, Sync(1, Herb, 0, 0, 0));
        Handle(S2CProto.s2c_syncitem, Sync(2, Herb, 0, 0, 0));

        // The cell keeps item 1, while item 2 still records the same position, so a cell and a
        // recorded position can disagree.
        Assert.Equal(1u, MainBag.GetCell(0, 0));
        Assert.Equal(new ItemPos(0, 0, 0), PlayerItem.GetItemPos(2));
    }

    [Fact]
    public void An_unknown_index_adds_nothing_raises_nothing_and_is_logged()
    {
        // Only particular 950 was loaded for this kind, so 951 finds no record.
        Handle(S2CProto.s2c_syncitem, Sync(3, new ItemIndex(18, 7, 951, 1), 0, 0, 0));

        Assert.Null(ItemManager.Instance.GetItemByID(3));
        Assert.Empty(_heard);
        Assert.True(_world.Log.Contains(LogLevel.Error, "Item not find [18,7,951,1]"));
    }

    [Fact]
    public void Items_in_the_equipment_room_do_not_count_in_the_bag()
    {
        Handle(S2CProto.s2c_syncitem, Sync(1, Herb, 0, 0, 0, 3));
        Handle(S2CProto.s2c_syncitem, Sync(2, Herb, 2, 0, 0, 5));
        Handle(S2CProto.s2c_syncitem, Sync(3, Boots, 2, 1, 0));

        // The bag count leaves out the five herbs in room 2 and gives 3, while GetPropsCount with
        // these arguments adds both stacks, 3 + 5 = 8.
        Assert.Equal(3, ItemManager.Instance.GetItemNumInBag(Herb));
        Assert.Equal(8, ItemManager.Instance.GetPropsCount(null, -1)[Herb]);
        Assert.Equal([3u], ItemManager.Instance.GetItemsByGenre(2, 2).Select(i => i.Id));
    }

    [Fact]
    public void A_count_is_cut_to_16_bits_and_one_for_an_unknown_id_does_nothing()
    {
        Handle(S2CProto.s2c_syncitem, Sync(1, Herb, 0, 0, 0));
        // Drops the "add" entry, so only the count messages are compared.
        _heard.Clear();

        // 70000 - 65536 = 4464 is what remains in 16 bits. The second message names an id that
        // isn't stored and raises nothing.
        Handle(S2CProto.s2c_itemcountsync, new KITEM_COUNT_SYNC { Id = 1, Count = 70000 });
        Handle(S2CProto.s2c_itemcountsync, new KITEM_COUNT_SYNC { Id = 2, Count = 3 });

        Assert.Equal(["count 1 4464"], _heard);
    }

    [Fact]
    public void A_removed_item_leaves_its_cell_and_goes_back_to_the_pool_also_without_a_position()
    {
        Handle(S2CProto.s2c_syncitem, Sync(1, Herb, 0, 1, 1));
        var placed = ItemManager.Instance.GetItemByID(1)!;
        var loose = Item.NewItem(Herb, 2)!;
        // Stored in the manager but never given a position, unlike the item that came by sync.
        ItemManager.Instance.Store(loose);
        _heard.Clear();

        Handle(S2CProto.s2c_removeitem, new KITEM_REMOVE_SYNC { Id = 1 });
        Handle(S2CProto.s2c_removeitem, new KITEM_REMOVE_SYNC { Id = 2 });
        Handle(S2CProto.s2c_removeitem, new KITEM_REMOVE_SYNC { Id = 3 });

        // The item without a position is reported with room -1, and the unknown id 3 with nothing.
        Assert.Equal(["remove 0 1", "remove -1 2"], _heard);
        Assert.Equal(0u, MainBag.GetCell(1, 1));
        Assert.Empty(ItemManager.Instance.m_Items);
        // The ids of the objects still held here have been reset to 0, the sign that they went
        // back to the pool. References must not be used after a removal.
        Assert.Equal((0u, 0u), (placed.Id, loose.Id));
        Assert.False(PlayerItem.TryGetItemPos(1, out _));
    }

    [Fact]
    public void A_switch_cuts_coordinates_to_8_bits_and_one_without_success_is_ignored()
    {
        Handle(S2CProto.s2c_syncitem, Sync(1, Herb, 0, 1, 0));
        _heard.Clear();

        // PickX 257 is cut to 1, the column where the item lies, so the switch finds it and moves
        // it to 4,2.
        Handle(S2CProto.s2c_switchitem, new KITEM_S2C_SWITCH_SYNC { Success = 1, PickRoom = 0, PickX = 257, PickY = 0, DropRoom = 0, DropX = 4, DropY = 2 });
        Handle(S2CProto.s2c_switchitem, new KITEM_S2C_SWITCH_SYNC { Success = 0, PickRoom = 0, PickX = 4, PickY = 2, DropRoom = 0, DropX = 0, DropY = 0 });
        // A drop into room 7 still raises the message, but the item keeps its cell and its
        // position, as the last two checks show.
        Handle(S2CProto.s2c_switchitem, new KITEM_S2C_SWITCH_SYNC { Success = 1, PickRoom = 0, PickX = 4, PickY = 2, DropRoom = 7, DropX = 0, DropY = 0 });

        Assert.Equal(["switch 0,1,0 0,4,2", "switch 0,4,2 7,0,0"], _heard);
        Assert.Equal(1u, MainBag.GetCell(4, 2));
        Assert.Equal(new ItemPos(0, 4, 2), PlayerItem.GetItemPos(1));
    }

    [Fact]
    public void A_use_result_reaches_the_scripts_also_when_it_does_not_decode()
    {
        Handle(S2CProto.s2c_useitem_result, new KPLAYER_USEITEM_RESULT { CdType = 2, Id = 1, Result = 0 });
        // 0x0A is a protobuf tag for a length-delimited field, and the length is missing, so
        // decoding fails. The notification is raised all the same.
        Handle(S2CProto.s2c_useitem_result, [0x0A]);

        Assert.Equal(["use result", "use result"], _heard);
        // Both the decoded message and the failed one must be back in the pool. Neither result
        // leaves a cooldown entry.
        Assert.Equal(0, ProtobufPool<KPLAYER_USEITEM_RESULT>.Instance.InUsingCount);
        Assert.Empty(PlayerItem.cdTypeTimes);
    }

    [Fact]
    public void Truncated_payloads_of_every_handler_are_logged_and_their_messages_go_back_to_the_pool()
    {
        // Tag 0x12 opens field 2 with a declared length of 5, but only one byte follows, so
        // decoding breaks off in all five message types.
        byte[] cut = [0x12, 0x05, 0x08];
        foreach (var id in new[] { S2CProto.s2c_syncitem, S2CProto.s2c_itemcountsync, S2CProto.s2c_removeitem, S2CProto.s2c_switchitem, S2CProto.s2c_useitem_result })
        {
            Handle(id, cut);
        }

        // One decode exception for each of the five ids. The pool of the use result is checked in
        // the test before this one.
        Assert.Equal(5, _world.Log.Entries.Count(e => e.Level == LogLevel.Exception && e.Exception is ProtobufDecodeException));
        Assert.Equal(0, ProtobufPool<KITEM_SYNC>.Instance.InUsingCount + ProtobufPool<KITEM_COUNT_SYNC>.Instance.InUsingCount
            + ProtobufPool<KITEM_REMOVE_SYNC>.Instance.InUsingCount + ProtobufPool<KITEM_S2C_SWITCH_SYNC>.Instance.InUsingCount);
    }

    [Fact]
    public void A_use_request_is_13_bytes_and_the_short_one_names_no_target_room()
    {
        Handle(S2CProto.s2c_syncitem, Sync(1, Herb, 0, 3, 9));
        _world.Transport.Sent.Clear();

        // After id 38 come room, x and y, then the count cut to a byte (300 - 256 = 44), then
        // 0x01020304 and 2 as little-endian 32-bit numbers: 1 + 3 + 1 + 4 + 4 = 13 bytes.
        ItemManager.Instance.GetItemByID(1)!.UseItem(2, 0x01020304, 300);
        // Without a target room the last number is -1, sent as four 0xFF bytes.
        ItemProtocol.UseItem(new ItemPos(0, 3, 9), 5, 1);
        // An item that has no recorded position sends nothing, which is why only two packets are
        // expected.
        new Item { Id = 77 }.UseItem(1, 1, 1);

        Assert.Equal(
            [[38, 0, 3, 9, 44, 4, 3, 2, 1, 2, 0, 0, 0], [38, 0, 3, 9, 1, 5, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF]],
            _world.Transport.Sent);
    }

    [Fact]
    public void A_move_request_is_7_bytes_with_every_part_cut_to_8_bits()
    {
        _world.Transport.Sent.Clear();

        ItemProtocol.ItemSwitch(new ItemPos(0, 257, 2), new ItemPos(2, 5, 300));

        // 257 becomes 1 and 300 becomes 44 once cut to a byte; id 37 and two positions of three
        // bytes make 7.
        Assert.Equal([[37, 0, 1, 2, 2, 5, 44]], _world.Transport.Sent);
    }
}
