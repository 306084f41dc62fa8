using Client.Core.Table;
using Engine.Diagnostics;

namespace Client.Shell.Compass;

/// <summary>The results of one pair of sectors of the birth compass.</summary>
public readonly record struct COLInfo(byte WX, byte MG);

/// <summary>The table "col": the two results of each pair of dial sectors (first dial "YUE", second "SX").</summary>
public sealed class COLManager
{
    private static COLManager? _instance;

    public static COLManager Instance => _instance ??= new COLManager();

    public Dictionary<byte, Dictionary<byte, COLInfo>> mInfoDict { get; } = [];

    /// <summary>The table handler: a later row with the same pair replaces the earlier one; a value that is no byte skips its row.</summary>
    public void OnConfigLoad(string tableName, byte[] bytes)
    {
        var table = new TabFileEx(bytes, tableName);
        for (var row = 3; row <= table.Rows; row++)
        {
            int[] cells = [table.GetInt32(row, "YUE"), table.GetInt32(row, "SX"), table.GetInt32(row, "WU"), table.GetInt32(row, "MG")];
            if (cells.Any(c => c is < 0 or > byte.MaxValue))
            {
                Log.Error("table \"{0}\" row {1} holds a value outside 0 to 255; the row is skipped", tableName, row);
                continue;
            }

            if (!mInfoDict.TryGetValue((byte)cells[0], out var hours))
            {
                mInfoDict[(byte)cells[0]] = hours = [];
            }

            hours[(byte)cells[1]] = new COLInfo((byte)cells[2], (byte)cells[3]);
        }
    }

    public bool TryGetInfo(int month, int hour, out COLInfo info)
    {
        info = default;
        return month is >= 0 and <= byte.MaxValue && hour is >= 0 and <= byte.MaxValue
            && mInfoDict.TryGetValue((byte)month, out var hours) && hours.TryGetValue((byte)hour, out info);
    }

    /// <summary>Forgets the table, as at start.</summary>
    internal static void Reset() => _instance = null;
}
