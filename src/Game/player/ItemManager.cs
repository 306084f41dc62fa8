namespace Client.Player;

/// <summary>
/// One item of the player: its id, index and count. The rest of an item comes with the game server's item messages,
/// which the client does not handle.
/// </summary>
public sealed class Item
{
    public uint Id;
    public ItemIndex Index;
    public int Count;
}

/// <summary>
/// The player's items by server item id. The game server's item messages are not handled, so nothing fills the
/// table and it stays empty.
/// </summary>
public sealed class ItemManager
{
    private readonly Dictionary<uint, Item> _items = new();

    public static ItemManager Instance { get; } = new();

    public Item? GetItemByID(uint id) => _items.GetValueOrDefault(id);

    /// <summary>
    /// The sum of the counts of the main bag's items of exactly this index. The bag's rooms are not built, so no item
    /// lies in a room and the sum is 0.
    /// </summary>
    public int GetItemNumInBag(ItemIndex index) => 0;

    public void Clear() => _items.Clear();

    /// <summary>Stores an item under its id, replacing one of that id; the item handlers call it.</summary>
    internal void Store(Item item) => _items[item.Id] = item;
}
