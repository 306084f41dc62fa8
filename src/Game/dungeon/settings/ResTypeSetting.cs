using Client.Core.Table;
using Engine.Diagnostics;

namespace Client.Dungeon.Settings;

/// <summary>The model-type table, the low-effect names and the skill-effect bundle prefixes.</summary>
public static class ResTypeSetting
{
    public const string SkillsPrefix = "effect/skills/";

    public const string SkillsLowPrefix = "effect/skills_low/";

    private static readonly SortedSet<string> _lowEffs = new(StringComparer.Ordinal);

    /// <summary>Null until the "ResType" table has loaded; each load replaces it.</summary>
    public static Dictionary<string, ResTypeData>? ResTypeDatas { get; private set; }

    /// <summary>Reader of the "ResType" table; the first row of a key wins.</summary>
    public static void LoadConfig(string tableName, byte[] bytes)
    {
        var datas = new Dictionary<string, ResTypeData>(StringComparer.Ordinal);
        var table = new TabFileEx(bytes, tableName);
        for (var row = 3; row <= table.Rows; row++)
        {
            var data = new ResTypeData
            {
                ResType = table.GetString(row, "ResType"),
                // A blank scale is the model's own size; the table's bare float default would shrink it to nothing.
                ScaleX = table.GetFloat(row, "ScaleX", 1.0f),
                ScaleY = table.GetFloat(row, "ScaleY", 1.0f),
                LifeBarWidth = table.GetInt32(row, "LifeBarWidth"),
                LifeBarHeight = table.GetInt32(row, "LifeBarHeight"),
                LifeBarOffsetY = table.GetFloat(row, "LifeBarOffsetY"),
                Outline = table.GetInt32(row, "Outline") == 1,
            };
            if (!datas.TryAdd(data.ResType, data))
            {
                Log.Error("ResType Repetition Key:" + data.ResType);
            }
        }

        ResTypeDatas = datas;
    }

    /// <summary>The row of the model type, or null (logged) when there is none or the table has not loaded.</summary>
    public static ResTypeData? GetResTypeData(string resType)
    {
        if (ResTypeDatas is not null && ResTypeDatas.TryGetValue(resType, out var data))
        {
            return data;
        }

        Log.Error("没有找到资源配置" + resType);
        return null;
    }

    /// <summary>Reads column 1 of every row into the low-effect names.</summary>
    public static void LoadLowEff(string tableName, byte[] bytes)
    {
        var table = new TabFileEx(bytes, tableName);
        lock (_lowEffs)
        {
            for (var row = 1; row <= table.Rows; row++)
            {
                _lowEffs.Add(table.GetString(row, 1));
            }
        }
    }

    public static bool HasLowEff(string name)
    {
        lock (_lowEffs)
        {
            return _lowEffs.Contains(name);
        }
    }
}
