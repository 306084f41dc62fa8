using Client.Core.Table;
using Engine.Diagnostics;

namespace Client.Shell.LoginRoad;

/// <summary>The parts a role name is made of; each has its own tables per name type.</summary>
public enum NamePart
{
    emFirstPart = 0,
    emMidPart = 1,
    emLastPart = 2,
    emPartNum = 3,
}

/// <summary>One entry of a name-part table.</summary>
public readonly record struct NamePartInfo(string name, int faction);

/// <summary>A name type's cumulative threshold on a scale of 10000.</summary>
public readonly record struct RandNameInfo(int percent);

/// <summary>The draws a random name takes; tests give fixed ones.</summary>
public interface INameRandom
{
    /// <summary>A uniform value in [0, 1].</summary>
    float NextUnit();

    /// <summary>A uniform index in [0, count).</summary>
    int NextIndex(int count);
}

/// <summary>
/// Random role names from the name tables: a weighted name type, then a middle part without a faction and a last
/// part of the player's faction from that type's tables. Main thread only.
/// </summary>
public sealed class PlayerRandName
{
    private const int Scale = 10000;

    private static PlayerRandName? _instance;

    private readonly INameRandom _random;

    public PlayerRandName()
        : this(new SharedNameRandom())
    {
    }

    internal PlayerRandName(INameRandom random) => _random = random;

    public static PlayerRandName Instance => _instance ??= new PlayerRandName();

    /// <summary>Drops the loaded names so the next load of the tables starts empty (a second "randname" load fails).</summary>
    internal static void Reset() => _instance = null;

    /// <summary>Name type to weight, in the order the types were loaded.</summary>
    public OrderedDictionary<int, int> dicRandNameData { get; } = [];

    public Dictionary<NamePart, string> dicNamePart2FileName { get; } = new()
    {
        [NamePart.emFirstPart] = "firstname",
        [NamePart.emMidPart] = "midname",
        [NamePart.emLastPart] = "lastname",
    };

    public Dictionary<string, Dictionary<NamePart, List<NamePartInfo>>> dicPartNameInfo { get; } = new(StringComparer.Ordinal);

    /// <summary>Name type to threshold, built on the first name asked for.</summary>
    public OrderedDictionary<int, RandNameInfo> dicRandNameInfo { get; } = [];

    /// <summary>Reader of the seven name tables; a table of another name is not one of them.</summary>
    public void Load(string tableName, byte[] bytes)
    {
        switch (tableName)
        {
            case "randname":
                StartLoadRandName(bytes);
                break;
            case "firstname_1" or "firstname_2":
                LoadPartName(bytes, NamePart.emFirstPart, tableName);
                break;
            case "midname_1" or "midname_2":
                LoadPartName(bytes, NamePart.emMidPart, tableName);
                break;
            case "lastname_1" or "lastname_2":
                LoadPartName(bytes, NamePart.emLastPart, tableName);
                break;
        }
    }

    /// <summary>Adds every row's type and weight; a type twice fails the load, keeping the rows before it.</summary>
    public void StartLoadRandName(byte[] bytes)
    {
        var table = new TabFileEx(bytes, "randname");
        for (var row = 2; row <= table.Rows; row++)
        {
            var type = table.GetInt32(row, "Type");
            if (type != 0)
            {
                dicRandNameData.Add(type, table.GetInt32(row, "Right"));
            }
        }
    }

    public bool LoadPartName(byte[] bytes, NamePart part, string fileName)
    {
        if (!dicNamePart2FileName.ContainsKey(part))
        {
            Log.Error("[PlayerRandName]no this part!!!");
            return false;
        }

        var table = new TabFileEx(bytes, fileName);
        if (!dicPartNameInfo.TryGetValue(fileName, out var parts))
        {
            dicPartNameInfo[fileName] = parts = [];
        }

        if (!parts.TryGetValue(part, out var entries))
        {
            parts[part] = entries = [];
        }

        for (var row = 2; row <= table.Rows; row++)
        {
            entries.Add(new NamePartInfo(table.GetString(row, "Name"), table.GetInt32(row, "Faction", -1)));
        }

        return true;
    }

    /// <summary>The same table as every part of a name.</summary>
    public bool LoadTypeNameData(byte[] bytes, string fileName)
    {
        for (var part = NamePart.emFirstPart; part < NamePart.emPartNum; part++)
        {
            if (!LoadPartName(bytes, part, fileName))
            {
                Log.Error("[PlayerRandName]load this part{0} failed!!!", (int)part);
            }
        }

        return true;
    }

    /// <summary>The first type whose threshold reaches the draw; 1 when none does.</summary>
    public int GetRandNameType()
    {
        var draw = (int)(_random.NextUnit() * Scale);
        foreach (var (type, info) in dicRandNameInfo)
        {
            if (info.percent >= draw)
            {
                return type;
            }
        }

        return 1;
    }

    /// <summary>A middle part without a faction followed by a last part of <paramref name="faction"/>; either may be empty.</summary>
    public string GetName(int faction)
    {
        if (dicRandNameInfo.Count == 0)
        {
            BuildThresholds();
        }

        var type = GetRandNameType();
        return PartName(type, NamePart.emMidPart, -1) + PartName(type, NamePart.emLastPart, faction);
    }

    // Weights that sum to nothing give no thresholds, so every name is of type 1 rather than a division fault. The
    // share is taken in 64 bits, so large weights cannot wrap; it is at most the scale.
    private void BuildThresholds()
    {
        long sum = 0;
        foreach (var weight in dicRandNameData.Values)
        {
            sum += weight;
        }

        if (sum <= 0)
        {
            return;
        }

        var total = 0;
        var last = dicRandNameData.Count - 1;
        for (var i = 0; i <= last; i++)
        {
            var (type, weight) = dicRandNameData.GetAt(i);
            total += (int)(weight * (long)Scale / sum);
            dicRandNameInfo.Add(type, new RandNameInfo(i == last ? Scale : total));
        }
    }

    private string PartName(int type, NamePart part, int faction)
    {
        if (!dicPartNameInfo.TryGetValue(dicNamePart2FileName[part] + "_" + type, out var parts)
            || !parts.TryGetValue(part, out var entries))
        {
            return string.Empty;
        }

        var candidates = entries.FindAll(entry => entry.faction == faction && entry.name.Length > 0);
        return candidates.Count == 0 ? string.Empty : candidates[_random.NextIndex(candidates.Count)].name;
    }

    private sealed class SharedNameRandom : INameRandom
    {
        public float NextUnit() => Random.Shared.NextSingle();

        public int NextIndex(int count) => Random.Shared.Next(count);
    }
}
