using Client.Core.Script.Binding;

namespace Client.Ui;

/// <summary>One entry of a tree menu: its text and, for a branch, its sub-entries.</summary>
public sealed class MenuData
{
    public string DisplayString { get; set; } = string.Empty;

    public MenuData[]? SubMenuData { get; set; }

    /// <summary>The entries of a script list (elements 1 ... length), each as <see cref="ParseMenuData"/> reads it.</summary>
    public static MenuData[] ParseMenuDataArray(LuaTable table)
    {
        var entries = new MenuData[table.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            using var entry = table.Get<LuaTable>((long)(i + 1))
                ?? throw new ArgumentException($"menu element {i + 1} is not an entry table");
            entries[i] = ParseMenuData(entry);
        }

        return entries;
    }

    /// <summary>An entry table: its text at index 1 and, when it is longer, the list of sub-entries at index 2.</summary>
    public static MenuData ParseMenuData(LuaTable table)
    {
        var data = new MenuData
        {
            DisplayString = table.Get<object>(1L) switch
            {
                string text => text,
                var number when number is long or double => Convert.ToString(number, System.Globalization.CultureInfo.InvariantCulture)!,
                _ => throw new ArgumentException("a menu entry needs its text at index 1"),
            },
        };
        if (table.Length > 1)
        {
            using var sub = table.Get<LuaTable>(2L) ?? throw new ArgumentException($"menu entry \"{data.DisplayString}\" has no sub-entry list at index 2");
            data.SubMenuData = ParseMenuDataArray(sub);
        }

        return data;
    }
}
