using System.Globalization;
using System.Numerics;
using Client.Core.Table;

namespace Client.Player;

/// <summary>
/// Every item the player owns, by server item id, and the questions windows and scripts ask of the bag. Walks of all
/// items go in the order items were added, a removed item's place taken by the next one added.
/// </summary>
public sealed class ItemManager
{
    private readonly Dictionary<uint, Item> _items = new();

    public static ItemManager Instance { get; } = new();

    public IReadOnlyDictionary<uint, Item> m_Items => _items;

    public Item? GetItemByID(uint id) => _items.GetValueOrDefault(id);

    /// <summary>Makes the item and stores it under its id, discarding one stored there; null for an unknown index.</summary>
    public Item? Add(Kprotocol.KVIEWITEMINFO info)
    {
        var item = Item.CreateItem(info);
        if (item is not null)
        {
            _items[item.Id] = item;
        }

        return item;
    }

    /// <summary>Takes the id out of the map; the item object is left as it is.</summary>
    public void Remove(uint id) => _items.Remove(id);

    /// <summary>Empties the rooms, positions and cooldowns and gives every item back to the pool; logout calls it.</summary>
    public void Clear()
    {
        PlayerItem.Clear();
        foreach (var item in _items.Values)
        {
            Item.ReturnItem(item);
        }

        _items.Clear();
    }

    public Item? GetItemByIndex(ItemIndex index, int room)
    {
        Item? found = null;
        ScanRoom(room, item => found ??= item.Index == index ? item : null);
        return found;
    }

    public List<Item> GetItemsByItemClass(string itemClass, int room) =>
        Collect(room, item => string.Equals(item.Config?.szClass, itemClass, StringComparison.Ordinal));

    public List<Item> GetItemsByGenre(int genre, int room) => Collect(room, item => item.Index.nGenre == genre);

    /// <summary>The items for which the comparison of the index with theirs holds; room -1 walks all items.</summary>
    public List<Item> GetItemsByItemIndex(ItemIndex index, Func<ItemIndex, ItemIndex, bool> compare, int room, Comparison<Item>? sort = null) =>
        Sorted(CollectAll(room, item => compare(index, item.Index)), sort);

    public List<Item> GetItemsByItemIndexes(IReadOnlyCollection<ItemIndex> indexes, int room, Comparison<Item>? sort = null) =>
        Sorted(CollectAll(room, item => indexes.Contains(item.Index)), sort);

    public void ForeachItemByIndex(Action<Item> action, ItemIndex index, int room) =>
        ScanRoom(room, item =>
        {
            if (item.Index == index)
            {
                action(item);
            }
        });

    public Item? GetItemByPos(int room, int x, int y) =>
        PlayerItem.GetRoom(room) is { } itemRoom && itemRoom.GetCell(x, y) is var id and not 0 ? GetItemByID(id) : null;

    /// <summary>Adds each item's count to its index's entry; room -1 walks all items, a room its cells row by row.</summary>
    public Dictionary<ItemIndex, int> GetPropsCount(Dictionary<ItemIndex, int>? counts, int room)
    {
        counts ??= new Dictionary<ItemIndex, int>();
        void Count(Item item) => counts[item.Index] = counts.GetValueOrDefault(item.Index) + item.Count;
        if (room == -1)
        {
            foreach (var item in _items.Values)
            {
                Count(item);
            }
        }
        else if (PlayerItem.GetRoom(room) is { } itemRoom)
        {
            for (var y = 0; y < itemRoom.height; y++)
            {
                for (var x = 0; x < itemRoom.width; x++)
                {
                    if (GetItemByID(itemRoom.GetCell(x, y)) is { } item)
                    {
                        Count(item);
                    }
                }
            }
        }

        return counts;
    }

    public Item? GetItemByIndexInAllRoom(ItemIndex index) => _items.Values.FirstOrDefault(item => item.Index == index);

    /// <summary>The counts of exactly this index in the main bag; items without a cell there do not count.</summary>
    public int GetItemNumInBag(ItemIndex index)
    {
        var sum = 0;
        foreach (var item in _items.Values)
        {
            if (item.Index == index && PlayerItem.TryGetItemPos(item.Id, out var position) && position.room == (int)ITEM_ROOM.MAINBAG)
            {
                sum += item.Count;
            }
        }

        return sum;
    }

    public bool HasEnoughNum(CommonMaterialData material) => GetItemNumInBag(material.itemIndex) >= material.materialNum;

    public CommonMaterialData CreateCommonMaterialData(int genre, int detail, int particular, int level, int count) =>
        new(genre, detail, particular, level, count);

    /// <summary>"white" 0 to "rainbow" 7; any other text is white.</summary>
    public static int GetPropQuality(string? colorName) => colorName switch
    {
        "green" => (int)PropQuality.Green,
        "blue" => (int)PropQuality.Blue,
        "purple" => (int)PropQuality.Purple,
        "orange" => (int)PropQuality.Orange,
        "red" => (int)PropQuality.Red,
        "pink" => (int)PropQuality.Pink,
        "rainbow" => (int)PropQuality.Rainbow,
        _ => (int)PropQuality.White,
    };

    /// <summary>The colour tag of the quality's colour, named by the quality in lower case ("white" for 0).</summary>
    public static string GetColorStr(int quality, bool light) => PlayerServices.Colors.GetColorStr(ColorKey(quality), light);

    public static string GetColorStr(string text, int quality, bool light) => GetColorStr(quality, light) + text + "[-]";

    /// <summary>Grey for black; else the quality's dark colour, opaque.</summary>
    public static Vector4 GetQltColorRGB(int quality)
    {
        if (quality == (int)PropQuality.black)
        {
            return new Vector4(0.5f, 0.5f, 0.5f, 1f);
        }

        var value = PlayerServices.Colors.GetColorValue(ColorKey(quality), false);
        return new Vector4(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, 1f);
    }

    public static string GetPropQltDescription(int quality) =>
        StringsMgr.GetString(string.Format(CultureInfo.InvariantCulture, "PropQuality_{0}", quality));

    public static int GetEquipPos(int detailType) => detailType is >= 1 and <= 6 ? detailType - 1 : 6;

    /// <summary>Stores an item under its id, replacing one of that id.</summary>
    internal void Store(Item item) => _items[item.Id] = item;

    /// <summary>
    /// Visits a room's items column by column (x outer, y inner) over its part in use, skipping ids without an item;
    /// any other room, -1 too, has none.
    /// </summary>
    internal void ScanRoom(int room, Action<Item> visit)
    {
        if (PlayerItem.GetRoom(room) is not { } itemRoom)
        {
            return;
        }

        for (var x = 0; x < itemRoom.width; x++)
        {
            for (var y = 0; y < itemRoom.height; y++)
            {
                if (GetItemByID(itemRoom.GetCell(x, y)) is { } item)
                {
                    visit(item);
                }
            }
        }
    }

    private static string ColorKey(int quality) =>
        quality == 0 ? "white" : Enum.IsDefined((PropQuality)quality) ? ((PropQuality)quality).ToString().ToLowerInvariant() : quality.ToString(CultureInfo.InvariantCulture);

    private static List<Item> Sorted(List<Item> items, Comparison<Item>? sort)
    {
        if (sort is not null)
        {
            items.Sort(sort);
        }

        return items;
    }

    private List<Item> Collect(int room, Func<Item, bool> keep)
    {
        var found = new List<Item>();
        ScanRoom(room, item =>
        {
            if (keep(item))
            {
                found.Add(item);
            }
        });
        return found;
    }

    private List<Item> CollectAll(int room, Func<Item, bool> keep) =>
        room == -1 ? [.. _items.Values.Where(keep)] : Collect(room, keep);
}
