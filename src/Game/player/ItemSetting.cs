namespace Client.Player;

/// <summary>An item's base record: its name and the fields the item tables give it.</summary>
public sealed class PropBaseData
{
    public string szName = string.Empty;
}

/// <summary>
/// The static item tables keyed by item index. The item tables have no reader in this client, so no index is known,
/// and the tables' handlers say so when they arrive.
/// </summary>
public static class ItemSetting
{
    private static readonly Dictionary<ItemIndex, PropBaseData> _records = new();

    /// <summary>The base data record of the index, or null when the tables do not know it.</summary>
    public static PropBaseData? Get(ItemIndex index) => _records.GetValueOrDefault(index);

    public static PropBaseData? GetPropBaseData(ItemIndex index) => Get(index);

    /// <summary>Stores the base record of an index, replacing one of that index; the item table reader calls it.</summary>
    internal static void Store(ItemIndex index, PropBaseData record) => _records[index] = record;
}
