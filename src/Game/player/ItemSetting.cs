using Client.Core.Table;
using Engine.Diagnostics;

namespace Client.Player;

/// <summary>
/// The static item tables keyed by item index, the gem table, the two attribute-growth tables and the refine costs.
/// They are filled by the background table thread and read by the main thread once the tables are in. A later load
/// of the same table (a client started again in the process) replaces what the earlier loads of that table gave, so
/// only an index that two tables, or one load twice, give is a duplicate.
/// </summary>
public static class ItemSetting
{
    private static readonly Dictionary<ItemIndex, BASICPROP_BASEDATA> _items = new();
    private static readonly Dictionary<ItemIndex, BASICPROP_OTHER> _scriptItems = new();
    private static readonly List<BASICPROP_GEM> _gemItems = new();
    private static readonly Dictionary<ItemIndex, BASICPROP_EQUIPMENT> _meleeWeapons = new();
    private static readonly Dictionary<ItemIndex, BASICPROP_EQUIPMENT> _armors = new();
    private static readonly Dictionary<int, BPT_RANGE> _equipGrowthValue = new();
    private static readonly Dictionary<int, BPT_RANGE> _upLevelGrowthValue = new();
    private static readonly Dictionary<int, EquipUpLevelInfo> _equipUpLevelInfo = new();
    private static readonly Dictionary<int, GemIdData> _gemIdData = new();
    private static readonly Dictionary<int, Dictionary<int, List<GemIdData>>> _gemIdDataByGroupLevel = new();
    private static readonly Dictionary<ItemIndex, EquipComposeData> _equipComposeDatas = new();

    // Which table and which load gave each item index and gem id; a load counts up from 1.
    private static readonly Dictionary<ItemIndex, (string Table, int Load)> _itemSources = new();
    private static readonly Dictionary<int, int> _gemIdLoads = new();
    private static int _loads;

    public static IReadOnlyDictionary<ItemIndex, BASICPROP_BASEDATA> m_Items => _items;

    public static IReadOnlyDictionary<ItemIndex, BASICPROP_OTHER> m_ScriptItems => _scriptItems;

    public static IReadOnlyList<BASICPROP_GEM> m_GemItems => _gemItems;

    /// <summary>The one reader of the item tables; it picks the record kind by the table's name, and ignores other names.</summary>
    public static void Load(string tableName, byte[] bytes)
    {
        var load = Interlocked.Increment(ref _loads);
        void AddAny(BASICPROP_BASEDATA record) => ItemSetting.AddAny(record, tableName, load);
        switch (tableName)
        {
            case "scriptitems":
                ItemTableLoaders.LoadRecords(tableName, bytes, ItemTableLoaders.ScriptItem, record =>
                {
                    AddAny(record);
                    _scriptItems[record.itemIndex] = record;
                });
                break;
            case "gem":
                ItemTableLoaders.LoadRecords(tableName, bytes, ItemTableLoaders.Gem, record =>
                {
                    AddAny(record);
                    _gemItems.RemoveAll(gem => gem.itemIndex == record.itemIndex);
                    _gemItems.Add(record);
                });
                break;
            case "meleeweapon":
                ItemTableLoaders.LoadRecords(tableName, bytes, ItemTableLoaders.Equipment, record =>
                {
                    AddAny(record);
                    _meleeWeapons[record.itemIndex] = record;
                });
                break;
            case "ring":
                ItemTableLoaders.LoadRecords(tableName, bytes, ItemTableLoaders.Equipment, record =>
                {
                    AddAny(record);
                    _armors[record.itemIndex] = record;
                });
                break;
            case "armor" or "amulet" or "belt" or "boots" or "cuff" or "helm" or "necklace" or "pendant" or "token"
                or "book" or "zhen" or "signet" or "mask" or "chop" or "mantle" or "horse":
                ItemTableLoaders.LoadRecords(tableName, bytes, ItemTableLoaders.Equipment, AddAny);
                break;
            case "skillitem" or "taskquest" or "goldequip":
                ItemTableLoaders.LoadRecords(tableName, bytes, ItemTableLoaders.Other, AddAny);
                break;
            case "gemid":
                ItemTableLoaders.LoadGemIds(tableName, bytes, data => AddGemId(data, load));
                break;
            case "attribgrow":
                ItemTableLoaders.LoadGrowth(tableName, bytes, _equipGrowthValue);
                break;
            case "levelattribgrow":
                ItemTableLoaders.LoadGrowth(tableName, bytes, _upLevelGrowthValue);
                break;
            case "refineLevelCost":
                ItemTableLoaders.LoadRefineCosts(tableName, bytes, info => _equipUpLevelInfo[(info.mType << 16) + info.Level] = info);
                break;
            case "equipcompose":
                ItemTableLoaders.LoadCompose(tableName, bytes, _equipComposeDatas);
                break;
        }
    }

    /// <summary>The record of the index when it is of the asked kind (or derived from it), else null.</summary>
    public static T? Get<T>(ItemIndex index)
        where T : BASICPROP_BASEDATA => _items.GetValueOrDefault(index) as T;

    /// <summary>The base record of the index, or null when the tables do not know it.</summary>
    public static BASICPROP_BASEDATA? Get(ItemIndex index) => _items.GetValueOrDefault(index);

    public static BASICPROP_BASEDATA? GetPropBaseData(ItemIndex index) => Get(index);

    public static BASICPROP_BASEDATA? GetItem(ItemIndex index) => Get(index);

    public static BASICPROP_EQUIPMENT? GetArmor(ItemIndex index) => _armors.GetValueOrDefault(index);

    public static BASICPROP_EQUIPMENT? GetMeleeWeapon(ItemIndex index) => _meleeWeapons.GetValueOrDefault(index);

    /// <summary>The enhancement growth at a level; every equipment grows by grow id 1, whatever id it is asked for.</summary>
    public static int GetGrowthValue(int id, int level) =>
        _equipGrowthValue.TryGetValue((1 << 16) + level, out var range) ? range.nMin : 0;

    public static int GetUpLevelGrowthValue(int id, int level) =>
        _upLevelGrowthValue.TryGetValue((id << 16) + level, out var range) ? range.nMin : 0;

    public static EquipUpLevelInfo? GetEquipUpLevelInfo(int detailType, int level) =>
        _equipUpLevelInfo.GetValueOrDefault((detailType << 16) + level);

    public static GemIdData? GetGemIdData(int gemId) => _gemIdData.GetValueOrDefault(gemId);

    public static IReadOnlyDictionary<int, GemIdData> GetAllGemIdData() => _gemIdData;

    public static List<GemIdData>? GetGemIdDataListByGroupLevel(int group, int level) =>
        _gemIdDataByGroupLevel.TryGetValue(group, out var levels) ? levels.GetValueOrDefault(level) : null;

    public static EquipComposeData? GetEquipComposeData(ItemIndex index) => _equipComposeDatas.GetValueOrDefault(index);

    /// <summary>No table gives additional magics, enhancement data or decomposition data: empty, null and null.</summary>
    public static IReadOnlyList<MagicAttrib> GetEquipItemAdditonalMagics(ItemIndex index) => [];

    public static object? GetEquipItemEnhanceInfo(int detailType, int level) => null;

    public static object? GetEquipDecomposeData(ItemIndex index) => null;

    /// <summary>Stores the base record of an index, replacing one of that index; tests make records this way.</summary>
    internal static void Store(ItemIndex index, BASICPROP_BASEDATA record) => _items[index] = record;

    private static void AddAny(BASICPROP_BASEDATA record, string tableName, int load)
    {
        var index = record.itemIndex;
        if (_itemSources.TryGetValue(index, out var source) && (source.Table != tableName || source.Load == load))
        {
            Log.Error("Duplicate item index:" + index);
            return;
        }

        _items[index] = record;
        _itemSources[index] = (tableName, load);
    }

    private static void AddGemId(GemIdData data, int load)
    {
        if (_gemIdLoads.TryGetValue(data.nGemID, out var earlier))
        {
            if (earlier == load)
            {
                throw new InvalidDataException($"gem id {data.nGemID} is in \"gemid\" twice");
            }

            var old = _gemIdData[data.nGemID];
            _gemIdDataByGroupLevel[old.nRandGroup][old.nLevel].Remove(old);
        }

        _gemIdData[data.nGemID] = data;
        _gemIdLoads[data.nGemID] = load;
        if (!_gemIdDataByGroupLevel.TryGetValue(data.nRandGroup, out var levels))
        {
            _gemIdDataByGroupLevel[data.nRandGroup] = levels = new Dictionary<int, List<GemIdData>>();
        }

        if (!levels.TryGetValue(data.nLevel, out var list))
        {
            levels[data.nLevel] = list = new List<GemIdData>();
        }

        list.Add(data);
    }
}
