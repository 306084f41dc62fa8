using System.Collections.Concurrent;
using System.Numerics;

namespace Client.Core.Table;

// Inside the namespace, so that the class wins over its sibling namespace of the same name.
using Client.Core.Utils;

/// <summary>Typed readers of configuration cells and the attribute column names of the item tables.</summary>
public static class TabFileExtention
{
    private static readonly string[] _magicTitleNames =
        [.. Enumerable.Range(1, 8).Select(index => $"Magic{index}Name")];

    // Item tables load on the background table thread while the main thread may ask for the same names.
    private static readonly ConcurrentDictionary<int, string> _magicValueKeyDic = new();

    public static Vector2 GetVector2(this TabFileEx table, int row, string column) =>
        Utils.String2Vector2(table.GetString(row, column));

    public static Vector3 GetVector3(this TabFileEx table, int row, string column) =>
        Utils.String2Vector3(table.GetString(row, column));

    public static Vector4 GetVector4(this TabFileEx table, int row, string column) =>
        Utils.String2Vector4(table.GetString(row, column));

    public static string GetMagicNameKey(int index) =>
        index is >= 1 and <= 8 ? _magicTitleNames[index - 1] : $"Magic{index}Name";

    /// <summary>"Magic{index}Value{vIndex}"; both are not negative and vIndex stays below 65536.</summary>
    public static string GetMagicValueKey(int index, int vIndex) =>
        _magicValueKeyDic.GetOrAdd((index << 16) | vIndex, static (_, key) => $"Magic{key.index}Value{key.vIndex}", (index, vIndex));
}
