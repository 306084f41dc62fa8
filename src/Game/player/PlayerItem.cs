using Client.Core.Messenger;

namespace Client.Player;

/// <summary>A running item-use cooldown: its type and the seconds left.</summary>
public sealed class CDTypeInfo
{
    public int cdType;
    public float cdTime;
}

/// <summary>
/// The local player's bag rooms, the cell of every placed item id and the item-use cooldowns. The item messages
/// place, remove and swap ids here; the client never moves an item on its own.
/// </summary>
public static class PlayerItem
{
    private static readonly ItemRoom[] _rooms = CreateRooms();

    private static readonly Dictionary<uint, ItemPos> _allItems = new();

    private static readonly List<CDTypeInfo> _cdTypeTimes = new();

    public static IReadOnlyList<ItemRoom> rooms => _rooms;

    public static IReadOnlyDictionary<uint, ItemPos> allItems => _allItems;

    public static IReadOnlyList<CDTypeInfo> cdTypeTimes => _cdTypeTimes;

    public static ItemRoom? GetRoom(int room) => room >= 0 && room < _rooms.Length ? _rooms[room] : null;

    public static ItemRoom? GetRoom(ITEM_ROOM room) => GetRoom((int)room);

    public static bool TryGetItemPos(uint id, out ItemPos position) => _allItems.TryGetValue(id, out position);

    /// <summary>The id's cell, or (-1, 0, 0) when it has none.</summary>
    public static ItemPos GetItemPos(uint id) => _allItems.TryGetValue(id, out var position) ? position : ItemPos.Null;

    public static Item? GetItemByPos(ItemPos position) => ItemManager.Instance.GetItemByPos(position.room, position.x, position.y);

    /// <summary>The room's items column by column (x outer, y inner) within the part in use.</summary>
    public static List<Item> GetAllItems(int room) => Collect(room, static _ => true);

    public static List<Item> GetAllItemsByGDPL(int room, ItemIndex index) => Collect(room, item => item.Index == index);

    public static List<Item> GetAllItemsByGDP(int room, int genre, int detail, int particular) =>
        Collect(room, item => item.Index.nGenre == genre && item.Index.nDetailType == detail && item.Index.nParticular == particular);

    /// <summary>
    /// The cell takes the id only when it is empty and in use; the item's position is recorded there in any case, so
    /// a later move or removal of the occupant does not lose the item.
    /// </summary>
    public static bool Add(Item item, ItemPos position)
    {
        if (GetRoom(position.room) is not { } room)
        {
            return true;
        }

        room.DropItem(item.Id, position.x, position.y);
        _allItems[item.Id] = position;
        return true;
    }

    /// <summary>Takes the id out of its cell (when it holds it), its position and the item manager's map.</summary>
    public static bool Remove(uint id)
    {
        if (!_allItems.TryGetValue(id, out var position) || ItemManager.Instance.GetItemByID(id) is null)
        {
            return false;
        }

        GetRoom(position.room)?.PickItem(id, position.x, position.y);
        _allItems.Remove(id);
        ItemManager.Instance.Remove(id);
        return true;
    }

    /// <summary>Forgets the id's position, emptying its cell when the cell holds it; the item manager keeps the item.</summary>
    internal static void Forget(uint id)
    {
        if (_allItems.Remove(id, out var position))
        {
            GetRoom(position.room)?.PickItem(id, position.x, position.y);
        }
    }

    /// <summary>Exchanges two cells; moving onto an empty cell is an exchange with 0. False when a room does not exist.</summary>
    public static bool ItemSwitch(ItemPos from, ItemPos to)
    {
        if (GetRoom(from.room) is not { } fromRoom || GetRoom(to.room) is not { } toRoom)
        {
            return false;
        }

        var a = fromRoom.GetCell(from.x, from.y);
        var b = toRoom.GetCell(to.x, to.y);
        fromRoom.SetCell(b, from.x, from.y);
        toRoom.SetCell(a, to.x, to.y);
        if (a != 0)
        {
            _allItems[a] = to;
        }

        if (b != 0)
        {
            _allItems[b] = from;
        }

        return true;
    }

    /// <summary>Empties the rooms, the positions and the cooldowns; the rooms keep their sizes.</summary>
    public static void Clear()
    {
        foreach (var room in _rooms)
        {
            room.Clear();
        }

        _allItems.Clear();
        _cdTypeTimes.Clear();
    }

    /// <summary>Starts a cooldown of the type, or starts it again from the given seconds; 0 or less ends it.</summary>
    public static void SetCDTypeTime(int cdType, float seconds)
    {
        var at = _cdTypeTimes.FindIndex(entry => entry.cdType == cdType);
        if (seconds <= 0)
        {
            if (at >= 0)
            {
                _cdTypeTimes.RemoveAt(at);
            }

            return;
        }

        if (at >= 0)
        {
            _cdTypeTimes[at].cdTime = seconds;
        }
        else
        {
            _cdTypeTimes.Add(new CDTypeInfo { cdType = cdType, cdTime = seconds });
        }
    }

    /// <summary>The seconds left of the first cooldown of the type; 0 when none runs.</summary>
    public static float GetCDTypeTime(int cdType) => _cdTypeTimes.Find(entry => entry.cdType == cdType)?.cdTime ?? 0f;

    /// <summary>One fixed step: every cooldown loses the step, and each that runs out is announced and dropped.</summary>
    public static void TickCooldowns(float step)
    {
        for (var i = _cdTypeTimes.Count - 1; i >= 0; i--)
        {
            var entry = _cdTypeTimes[i];
            entry.cdTime -= step;
            if (entry.cdTime <= 0)
            {
                _cdTypeTimes.RemoveAt(i);
                Messenger<int>.Broadcast(MessengerKeyDefine.Key_CDTypeTimeOver, entry.cdType);
            }
        }
    }

    private static ItemRoom[] CreateRooms()
    {
        var mainBag = new ItemRoom();
        mainBag.Init(ItemDefine.MainBagRoomWidth, ItemDefine.MainBagRoomHeight, -1, -1, -1);
        var depot = new ItemRoom();
        depot.Init(0, 0, 0, 0, 0);
        var equip = new ItemRoom();
        equip.Init(ItemDefine.ROOM_EQUIP_WIDTH, ItemDefine.ROOM_EQUIP_HEIGHT, -1, -1, -1);
        return [mainBag, depot, equip];
    }

    private static List<Item> Collect(int room, Func<Item, bool> keep)
    {
        var found = new List<Item>();
        ItemManager.Instance.ScanRoom(room, item =>
        {
            if (keep(item))
            {
                found.Add(item);
            }
        });
        return found;
    }
}
