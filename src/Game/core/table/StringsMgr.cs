namespace Client.Core.Table;

/// <summary>The display texts by key, from the "stringtable" configuration table; a key without text shows as itself.</summary>
public static class StringsMgr
{
    private static readonly Dictionary<string, string> _dicStrings = new(StringComparer.Ordinal);

    /// <summary>The table handler: adds the table's key/value rows, a later row replacing an earlier one.</summary>
    public static void Load(string config, byte[] data)
    {
        var table = new TabFileEx(data, "");
        for (var row = 3; row <= table.Rows; row++)
        {
            _dicStrings[table.GetString(row, "key")] = table.GetString(row, "value");
        }
    }

    /// <summary>Forgets every text; a host that ends before the process does leaves none behind.</summary>
    internal static void Clear() => _dicStrings.Clear();

    public static string GetString(string key) => _dicStrings.TryGetValue(key, out var text) ? text : key;
}
