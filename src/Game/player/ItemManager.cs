namespace Client.Player;

/// <summary>One item of the player. Its fields arrive with the item handling.</summary>
public sealed class Item
{
    public uint Id;
    public ItemIndex Index;
    public int Count;
}

/// <summary>
/// The player's items by server item id. The table stays empty until the item handlers fill it; they come with the
/// item handling.
/// </summary>
public sealed class ItemManager
{
    private readonly Dictionary<uint, Item> _items = new();

    public static ItemManager Instance { get; } = new();

    public Item? GetItemByID(uint id) => _items.GetValueOrDefault(id);

    /// <summary>
    /// The sum of the counts of the main bag's items of exactly this index. The bag's rooms come with the item
    /// handling; until then no item lies in a room, so the sum is 0.
    /// </summary>
    public int GetItemNumInBag(ItemIndex index) => 0;

    public void Clear() => _items.Clear();

    /// <summary>Stores an item under its id, replacing one of that id; the item handlers call it.</summary>
    internal void Store(Item item) => _items[item.Id] = item;
}
