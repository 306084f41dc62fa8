using System.Globalization;
using Client.Core.Table;
using Client.Core.Utils;
using Engine.Diagnostics;

namespace Client.Player;

/// <summary>The wardrobe kinds.</summary>
public enum KE_WardrobeType
{
    emWARDROBE_CLOTHES = 0,
    emWARDROBE_RIDE = 1,
    emWARDROBE_BACK = 2,
    emWARDROBE_SWORD = 3,
    emWARDROBE_KNIFE = 4,
    emWARDROBE_PENCIL = 5,
    emWARDROBE_FAN = 6,
    emWARDROBE_XianQi = 7,
    emWARDROBE_TYPE_COUNT = 8,
}

/// <summary>
/// The wardrobe configuration: every item of the eight wardrobe tables by kind and id, and the upgrade levels of
/// wardrobe magic. Filled once on the table thread before the login road ends; never cleared.
/// </summary>
public static class WardrobeMgr
{
    public const string ClothesPrefix = "model/hero/";
    public const string MaleStr = "male";
    public const string FemaleStr = "female";
    public const int FirstItemRow = 2;
    public const int FirstMagicRow = 3;
    public const int MagicAttribColumns = 8;

    private static readonly Dictionary<string, byte> _tableKinds = new(StringComparer.Ordinal)
    {
        ["wbclothes"] = (byte)KE_WardrobeType.emWARDROBE_CLOTHES,
        ["wbride"] = (byte)KE_WardrobeType.emWARDROBE_RIDE,
        ["wbback"] = (byte)KE_WardrobeType.emWARDROBE_BACK,
        ["wbsword"] = (byte)KE_WardrobeType.emWARDROBE_SWORD,
        ["wbknife"] = (byte)KE_WardrobeType.emWARDROBE_KNIFE,
        ["wbpencil"] = (byte)KE_WardrobeType.emWARDROBE_PENCIL,
        ["wbfan"] = (byte)KE_WardrobeType.emWARDROBE_FAN,
        ["wbxianqi"] = (byte)KE_WardrobeType.emWARDROBE_XianQi,
    };

    // A table's rows are read into a map of their own and put in place when the table ends, so readers and a second
    // table manager loading at the same time never share a map being filled.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<byte, Dictionary<uint, KWardrobeData>> _wardrobeSection = new();
    private static volatile Dictionary<int, Dictionary<uint, KWardrobeMagicData>> _magicSection = new();

    public static IReadOnlyDictionary<byte, Dictionary<uint, KWardrobeData>> mDicWardrobeSection => _wardrobeSection;

    public static Dictionary<int, Dictionary<uint, KWardrobeMagicData>> mDicMagicSection => _magicSection;

    /// <summary>The row of that kind and id, or null when the kind has no table or the id is not in it.</summary>
    public static KWardrobeData? GetData(int kind, uint id) =>
        kind is >= 0 and <= byte.MaxValue && _wardrobeSection.TryGetValue((byte)kind, out var rows) ? rows.GetValueOrDefault(id) : null;

    /// <summary>The row of that kind and id, or null when the kind has no table or the id is not in it.</summary>
    public static KWardrobeData? GetData(KE_WardrobeType kind, uint id) => GetData((int)kind, id);

    /// <summary>The clothes' male resource for sex 1, the female one otherwise; null for unknown clothes.</summary>
    public static string? GetClothesResName(int id, int sex) =>
        GetData((int)KE_WardrobeType.emWARDROBE_CLOTHES, unchecked((uint)id)) is { } data ? (sex == 1 ? data.ResMale : data.ResFemale) : null;

    public static string GetClothesAbName(string resName, int sex) => ClothesPrefix + (sex == 1 ? MaleStr : FemaleStr) + "/" + resName;

    public static KWardrobeMagicData? GetMagicData(int magicType, uint level)
    {
        if (!_magicSection.TryGetValue(magicType, out var levels))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "GetMagicData No MagicType:{0}", magicType));
            return null;
        }

        if (!levels.TryGetValue(level, out var data))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "GetMagicData No Level:{0},{1}", magicType, level));
            return null;
        }

        return data;
    }

    /// <summary>True when no record follows <paramref name="level"/>; an unknown type is logged and counts as at its top.</summary>
    public static bool IsMaxlevel(int magicType, int level)
    {
        if (!_magicSection.TryGetValue(magicType, out var levels))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "GetMagicData No MagicType:{0}", magicType));
            return true;
        }

        return !levels.ContainsKey(unchecked((uint)(level + 1)));
    }

    /// <summary>A new list of the kind's rows in table order; null for a kind without a table.</summary>
    public static List<KWardrobeData>? GetWardrobeList(int kind) =>
        kind is >= 0 and <= byte.MaxValue && _wardrobeSection.TryGetValue((byte)kind, out var rows) ? [.. rows.Values] : null;

    /// <summary>
    /// Reader of the eight item tables, rows 2 to the last. A row 2 whose id is not a number describes the columns
    /// and is skipped; any other cell that does not read, or an id twice, fails the table at that row with the rows
    /// before it kept. Every table manager that starts loads the tables again, so a second load replaces the kind's
    /// rows instead of failing on the rows it already has.
    /// </summary>
    public static void LoadWbData(string tableName, byte[] bytes)
    {
        if (!_tableKinds.TryGetValue(tableName, out var kind))
        {
            Log.Error("UnKnown WardrobeType:" + tableName);
            return;
        }

        var table = new TabFileEx(bytes, tableName);
        var rows = new Dictionary<uint, KWardrobeData>();
        try
        {
            for (var row = FirstItemRow; row <= table.Rows; row++)
            {
                if (row == FirstItemRow && IsColumnDescription(table, row))
                {
                    continue;
                }

                var data = ReadItem(table, row);
                rows.Add(unchecked((uint)data.Id), data);
            }
        }
        finally
        {
            _wardrobeSection[kind] = rows;
        }
    }

    /// <summary>
    /// Reader of "wbmagic", rows 3 to the last; a (type, level) pair twice fails the table at that row. A second load
    /// starts from no levels, as the item tables do.
    /// </summary>
    public static void loadWbMagic(string tableName, byte[] bytes)
    {
        var table = new TabFileEx(bytes, tableName);
        var section = new Dictionary<int, Dictionary<uint, KWardrobeMagicData>>();
        try
        {
            for (var row = FirstMagicRow; row <= table.Rows; row++)
            {
                var type = table.GetInt32(row, "Type", 0);
                var level = unchecked((byte)table.GetInt32(row, "Level", 0));
                if (!section.TryGetValue(type, out var levels))
                {
                    section[type] = levels = new Dictionary<uint, KWardrobeMagicData>();
                }

                var data = new KWardrobeMagicData
                {
                    sMagicAttrib = MagicColumnReader.ReadUntilBlank(table, row, MagicAttribColumns),
                    mCostItem = table.GetCommonMaterialData(row, "CostItem"),
                    CostItemUsual = table.GetCommonMaterialData(row, "CostItemUsual"),
                };
                levels.Add(level, data);
            }
        }
        finally
        {
            _magicSection = section;
        }
    }

    private static bool IsColumnDescription(TabFileEx table, int row)
    {
        var id = table.GetString(row, "Id");
        return id.Length > 0 && !int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    }

    private static KWardrobeData ReadItem(TabFileEx table, int row)
    {
        var data = new KWardrobeData
        {
            Id = table.GetInt32(row, "Id", 0),
            Name = table.GetString(row, "Name"),
            Icon = table.GetString(row, "Icon"),
            Qlt = ItemManager.GetPropQuality(table.GetString(row, "Qlt")),
            Desc = table.GetString(row, "Intro"),
            ResMale = table.GetString(row, "ResMale"),
            ResFemale = table.GetString(row, "ResFemale"),
            MagicType = table.GetInt32(row, "MagicType", 0),
            ActiveDesc = table.GetString(row, "activeDesc"),
            CanBeUpStar = table.GetInt32(row, "CanBeUpStar") > 0,
            ShowLevel = table.GetInt32(row, "ShowLevel"),
            ActionType = table.GetInt32(row, "ActionType"),
            Group = table.GetInt32(row, "Group"),
            ShowGroup = table.GetInt32(row, "ShowGroup"),
            GetDes = table.GetString(row, "GetDes"),
            RelationWbSkill = table.GetInt32(row, "RelationWbSkill"),
            RelationWbSkillType = table.GetInt32(row, "RelationWbSkillType"),
            ReqActiveItem = table.GetCommonMaterialData(row, "ReqActiveItem"),
            TimeExpendStuffItem = table.GetCommonMaterialData(row, "TimeExpendStuff"),
            RelationItem = table.GetCommonMaterialData(row, "RelationItem"),
            ExParam = Utils.String2IntArray(table.GetString(row, "ExParam")),
        };
        var timeOut = table.GetString(row, "TimeOut");
        if (timeOut.Length > 0)
        {
            data.sTimeOut = new KITEM_TIMEOUT((int)KE_ITEM_TIMEOUTTYPE.RELATIVE,
                uint.TryParse(timeOut, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
                    ? value
                    : throw new InvalidCastException($"Can't parse [{timeOut}] to uint32, TableFile {table.Name}, row[{row}], column[TimeOut]."));
        }

        return data;
    }
}
