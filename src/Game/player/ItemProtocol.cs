using Client.Core.Messenger;
using Client.Core.Pool;
using Client.Core.Script;
using Client.Net.Connection;
using Client.Net.Messages;
using Client.Proto;
using Engine.Diagnostics;
using Kprotocol;

namespace Client.Player;

/// <summary>
/// The game server's item messages, which keep the item manager and the bag rooms current, and the two item
/// requests: use an item and move an item.
/// </summary>
public static class ItemProtocol
{
    public const string Key_OnUseItemResult = "Key_OnUseItemResult";

    /// <summary>The target room the short use request carries: none.</summary>
    public const int NoTargetRoom = -1;

    private static readonly Action<KITEM_SYNC> _syncItem = OnSyncItem;
    private static readonly Action<KITEM_COUNT_SYNC> _syncCount = OnSyncItemCount;
    private static readonly Action<KITEM_REMOVE_SYNC> _remove = OnRemoveItem;
    private static readonly Action<KITEM_S2C_SWITCH_SYNC> _switch = OnSwitchItem;
    private static readonly Action<KPLAYER_USEITEM_RESULT> _useResult = static _ => { };

    /// <summary>S2C 40: adds or replaces the item and places it.</summary>
    public static void s2c_syncitem(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _syncItem);

    /// <summary>S2C 51: the count of a known item.</summary>
    public static void s2c_itemcountsync(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _syncCount);

    /// <summary>S2C 41: takes an item out.</summary>
    public static void s2c_removeitem(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _remove);

    /// <summary>S2C 43: exchanges two cells.</summary>
    public static void s2c_switchitem(ReadOnlySpan<byte> payload) => ProtobufPayload.Read(payload, _switch);

    /// <summary>S2C 48: tells the scripts after every result, also one that does not decode.</summary>
    public static void s2c_useitem_result(ReadOnlySpan<byte> payload)
    {
        try
        {
            ProtobufPayload.Read(payload, _useResult);
        }
        finally
        {
            LuaMessenger.Broadcast(Key_OnUseItemResult);
        }
    }

    /// <summary>C2S 38: use the item at a cell on a target.</summary>
    public static void UseItem(ItemPos position, uint targetNpcId, int targetRoom, int useCount)
    {
        var message = ObjectPool<UseItem>.Instance.Spawn();
        try
        {
            message.byRoom = unchecked((byte)position.room);
            message.byX = unchecked((byte)position.x);
            message.byY = unchecked((byte)position.y);
            message.byUseCnt = unchecked((byte)useCount);
            message.dwTargetNpcID = targetNpcId;
            message.nTargetRoom = targetRoom;
            PwNetAgent.Instance?.Send(message);
        }
        finally
        {
            Protocol.EndParse(message);
        }
    }

    /// <summary>C2S 38 without a target room: it carries <see cref="NoTargetRoom"/>.</summary>
    public static void UseItem(ItemPos position, uint targetNpcId, int useCount) => UseItem(position, targetNpcId, NoTargetRoom, useCount);

    /// <summary>C2S 37: move the item of one cell to another; every part is cut to 8 bits.</summary>
    public static void ItemSwitch(ItemPos from, ItemPos to)
    {
        var message = ObjectPool<ItemSwitch>.Instance.Spawn();
        try
        {
            var move = message.cSwitch;
            move.byPickRoom = unchecked((byte)from.room);
            move.byPickX = unchecked((byte)from.x);
            move.byPickY = unchecked((byte)from.y);
            move.byDropRoom = unchecked((byte)to.room);
            move.byDropX = unchecked((byte)to.x);
            move.byDropY = unchecked((byte)to.y);
            PwNetAgent.Instance?.Send(message);
        }
        finally
        {
            Protocol.EndParse(message);
        }
    }

    private static void OnSyncItem(KITEM_SYNC message)
    {
        var info = message.ItemInfo ?? new KVIEWITEMINFO();
        var known = ItemManager.Instance.GetItemByID(info.Id) is not null;
        if (ItemManager.Instance.Add(info) is not { } item)
        {
            return;
        }

        var ext = message.ExtInfo ?? new KITEM_EXTINFO();
        PlayerItem.Add(item, new ItemPos(unchecked((int)ext.Room), unchecked((int)ext.X), unchecked((int)ext.Y)));
        Messenger<Item>.Broadcast(known ? MessengerKeyDefine.Key_SyncItem : MessengerKeyDefine.Key_AddItem, item);
    }

    private static void OnSyncItemCount(KITEM_COUNT_SYNC message)
    {
        if (ItemManager.Instance.GetItemByID(message.Id) is { } item)
        {
            item.Count = unchecked((int)(message.Count & 0xFFFF));
            Messenger<Item>.Broadcast(MessengerKeyDefine.Key_SyncItemCount, item);
        }
    }

    private static void OnRemoveItem(KITEM_REMOVE_SYNC message)
    {
        var item = ItemManager.Instance.GetItemByID(message.Id);
        var room = PlayerItem.GetItemPos(message.Id).room;
        if (item is not null)
        {
            PlayerItem.Forget(message.Id);
        }

        ItemManager.Instance.Remove(message.Id);
        if (item is not null)
        {
            Messenger<int, Item>.Broadcast(MessengerKeyDefine.Key_RemoveItem, room, item);
            Item.ReturnItem(item);
        }
    }

    private static void OnSwitchItem(KITEM_S2C_SWITCH_SYNC message)
    {
        if (message.Success == 0)
        {
            return;
        }

        var from = new ItemPos(unchecked((int)message.PickRoom), (int)(message.PickX & 0xFF), (int)(message.PickY & 0xFF));
        var to = new ItemPos(unchecked((int)message.DropRoom), (int)(message.DropX & 0xFF), (int)(message.DropY & 0xFF));
        try
        {
            PlayerItem.ItemSwitch(from, to);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "item switch failed");
        }

        Messenger<ItemPos, ItemPos>.Broadcast(MessengerKeyDefine.Key_SwitchItem, from, to);
    }
}
