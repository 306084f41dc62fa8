using Client.Core.Table;
using Client.Core.Utils;

namespace Client.Player;

/// <summary>
/// Item indexes and material lists read from configuration texts and cells. They live with the item types rather
/// than beside the other number parsers of the core, which must not know the player's types; the scripts still
/// find the cell readers on every configuration table (<see cref="PlayerLuaClasses"/>).
/// </summary>
public static class ItemColumnReaders
{
    // Scratch lists of the list parsers, one set per thread, like the core's number lists: the item tables load on
    // the background table thread.
    [ThreadStatic]
    private static List<ItemIndex>? _itemIndexList;

    [ThreadStatic]
    private static List<CommonMaterialData>? _commonMaterialDatasList;

    /// <summary>The item index of the text's first four numbers; <see cref="ItemIndex.Empty"/> when it has fewer.</summary>
    public static ItemIndex String2ItemIndex(string? text) => ItemIndex.CreateNew(text) ?? ItemIndex.Empty;

    /// <summary>Every group of four numbers; a group cut short raises the scanner's argument error.</summary>
    public static ItemIndex[] String2ItemIndexs(string text) =>
        ReadGroups(text, _itemIndexList ??= [], (string source, int first, ref int index) => ReadItemIndex(source, first, ref index));

    /// <summary>Null for no text; otherwise five numbers (the index, then the count), or the scanner's argument error.</summary>
    public static CommonMaterialData? String2CommonMaterialData(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        var index = 0;
        return ReadMaterial(text, ItemIndex.Next(text, ref index), ref index);
    }

    /// <summary>Every group of five numbers, the fifth being the count.</summary>
    public static CommonMaterialData[] String2CommonMaterialDatas(string text) =>
        ReadGroups(text, _commonMaterialDatasList ??= [], ReadMaterial);

    public static ItemIndex GetItemIndex(this TabFileEx table, int row, string column) =>
        String2ItemIndex(table.GetString(row, column));

    public static ItemIndex[] GetItemIndexs(this TabFileEx table, int row, string column) =>
        String2ItemIndexs(table.GetString(row, column));

    public static CommonMaterialData? GetCommonMaterialData(this TabFileEx table, int row, string column) =>
        String2CommonMaterialData(table.GetString(row, column));

    public static CommonMaterialData[] GetCommonMaterialDatas(this TabFileEx table, int row, string column) =>
        String2CommonMaterialDatas(table.GetString(row, column));

    private delegate T GroupReader<T>(string text, int first, ref int index);

    private static ItemIndex ReadItemIndex(string text, int genre, ref int index) =>
        new(genre, ItemIndex.Next(text, ref index), ItemIndex.Next(text, ref index), ItemIndex.Next(text, ref index));

    private static CommonMaterialData ReadMaterial(string text, int genre, ref int index) =>
        new() { itemIndex = ReadItemIndex(text, genre, ref index), materialNum = ItemIndex.Next(text, ref index) };

    /// <summary>
    /// Groups until no number is left: a group's first number is read without errors (its absence ends the list),
    /// the rest with errors.
    /// </summary>
    private static T[] ReadGroups<T>(string text, List<T> list, GroupReader<T> read)
    {
        list.Clear();
        try
        {
            var index = 0;
            while (true)
            {
                Utils.ExtractNumber(text, ref index, out var first, false);
                if (index == -1)
                {
                    return [.. list];
                }

                list.Add(read(text, first, ref index));
            }
        }
        finally
        {
            list.Clear();
        }
    }
}
