using Client.Core.Script;
using Client.Core.Script.Binding;
using Engine.Diagnostics;
using Kprotocol;

namespace Client.Player;

/// <summary>A random attribute of an item: its type and level.</summary>
public sealed class RaMgic
{
    public uint attType;
    public int level;
}

/// <summary>One socket of an item: its state, the gem id and the gem's item kind (empty when "gemid" does not know it).</summary>
public sealed class GemInfo
{
    public uint Status;
    public int nGemId;
    public ItemIndex mGemIndex;
}

/// <summary>
/// One concrete item: the player's own, or one inside mail, a chat link or a preview. Items are pooled: one comes
/// from <see cref="NewItem"/> under the three ways of making one and goes back with <see cref="ReturnItem"/>.
/// </summary>
public sealed partial class Item
{
    public const uint ClientMadeId = uint.MaxValue;
    public const bool UseItemPool = true;
    public const int _poolMaxCount = 200;

    public const string SuiteIconNameFunction = "SuiteSetting.GetSuiteIconNameFromNative";
    public const string SuiteResIndexFunction = "SuiteSetting.GetSuiteResIndexFromNative";
    public const string RealmNameFunction = "CultivationManager.GetCulPreNameByIndex";

    private const int BasicSlots = 7;
    private const int StepsOfAnEmptySlot = 3;

    private static readonly Queue<Item> _pool = new();

    private ScriptFunctionCache _scriptFunctions;

    public static Item Empty { get; } = new();

    /// <summary>Items the pool holds for reuse.</summary>
    public static int PooledCount => _pool.Count;

    public uint Id;
    public ItemIndex Index;
    public int Count;
    public int Enhance;
    public int RefineLevel;
    public bool IsBind;
    public uint UpCost;
    public uint OriginCurrencyValue;
    public int SuiteId;
    public string? ItemName;
    public List<RaMgic> RandMaAtt = new();
    public List<GemInfo> GemInfos = new();
    public int timeOutType;
    public uint timeOut;
    public BASICPROP_BASEDATA? Config;
    public MagicAttrib[]? BaseAtt;
    public MagicAttrib[]? OriginalBaseAtt;
    public uint mRandomSeed;
    public uint mOrgRandomSeed;
    public bool IsTrack;
    public int BagSortIndex = -1;

    public bool IsEquip => Index.nGenre is >= 1 and <= 6;

    public bool IsUseRandom => Config is BASICPROP_EQUIPMENT;

    /// <summary>The item of a bag sync or a mail attachment; null (logged) for an index the tables do not know.</summary>
    public static Item? CreateItem(KVIEWITEMINFO info)
    {
        var index = new ItemIndex(unchecked((int)info.Genre), unchecked((int)info.Detail), unchecked((int)info.Particular), info.Level);
        if (NewItem(index, info.Id) is not { } item)
        {
            Log.Error(FormattableString.Invariant($"Item not find [{index.nGenre},{index.nDetailType},{index.nParticular},{index.nLevel}]"));
            return null;
        }

        item.Count = unchecked((int)(info.Count & 0xFFFF));
        item.Enhance = unchecked((int)info.Enhance);
        item.RefineLevel = unchecked((int)info.RefineLevel);
        item.UpCost = info.UpCost;
        item.OriginCurrencyValue = info.OriginCurrencyValue;
        item.mRandomSeed = item.mOrgRandomSeed = info.RandSeed;
        item.SuiteId = item.IsEquip ? unchecked((int)info.SuiteId) : 0;
        item.SetName();
        item.SetBaseAttributes();
        item.RandMaAtt.Clear();
        foreach (var magic in info.RaMagicIndexs)
        {
            item.RandMaAtt.Add(new RaMgic { attType = magic.AttribType, level = magic.Level });
        }

        item.GemInfos.Clear();
        foreach (var socket in info.Socket)
        {
            item.GemInfos.Add(NewGem(socket.Status, socket.GemId));
        }

        item.IsTrack = false;
        item.BagSortIndex = BagInfo.Instance.GetBagSortIndex(index);
        return item;
    }

    /// <summary>A preview of an item kind at an enhancement: count 1, no random attributes or gems, no name.</summary>
    public static Item? CreateItem(ItemIndex index, int enhance)
    {
        if (NewItem(index, ClientMadeId) is not { } item)
        {
            Log.Error("not find item index:" + index);
            return null;
        }

        item.IsBind = false;
        item.mRandomSeed = item.mOrgRandomSeed = 0;
        item.Count = 1;
        item.Enhance = enhance;
        item.IsTrack = false;
        item.SetBaseAttributes();
        return item;
    }

    /// <summary>
    /// A pooled item of a kind the tables know, reset to the state of a new one; null for an unknown index. Pooled
    /// items that are in use again (a non-zero id) are dropped from the pool on the way.
    /// </summary>
    public static Item? NewItem(ItemIndex index, uint id)
    {
        if (ItemSetting.Get(index) is not { } config)
        {
            return null;
        }

        Item? item = null;
        while (_pool.TryDequeue(out var pooled))
        {
            if (pooled.Id == 0)
            {
                item = pooled;
                break;
            }
        }

        item ??= new Item();
        item.Index = index;
        item.Id = id;
        item.Config = config;
        item.IsTrack = false;
        return item;
    }

    /// <summary>Clears the item and keeps it for reuse while the pool has room; the caller gives the item up.</summary>
    public static void ReturnItem(Item? item)
    {
        if (item is null || !UseItemPool || item.Id == 0 || _pool.Count >= _poolMaxCount)
        {
            return;
        }

        item.Reset();
        _pool.Enqueue(item);
    }

    /// <summary>Equipment with a time-out of the relative kind, or of the absolute kind that has passed.</summary>
    public bool IsExpire() => IsEquip && timeOutType switch
    {
        (int)KE_ITEM_TIMEOUTTYPE.RELATIVE => true,
        (int)KE_ITEM_TIMEOUTTYPE.ABSOLUTE => timeOut != 0 && timeOut < PlayerServices.ServerNow(),
        _ => false,
    };

    /// <summary>Only an owned script item of detail 201 opens: one with a time-out kind, or whose time-out has not passed.</summary>
    public bool CanOpen() =>
        Id != 0 && Index.nGenre == ItemIndex.item_script && Index.nDetailType == 201
        && (timeOutType != 0 || timeOut >= PlayerServices.ServerNow());

    /// <summary>Same kind, same bind state, and neither with a time-out.</summary>
    public bool CanStack(Item other) => Index == other.Index && IsBind == other.IsBind && timeOut == 0 && other.timeOut == 0;

    public int GetExtParam(int i) =>
        i is >= 0 and < BASICPROP_BASEDATA.ExtParamCount && Config is BASICPROP_OTHER other ? other.aryExtParam[i] : 0;

    /// <summary>New attribute objects of the same types and values, independent of the item's own.</summary>
    public MagicAttrib[]? CopyBaseAtt() =>
        BaseAtt is null ? null : [.. BaseAtt.Select(a => new MagicAttrib { attribType = a.attribType, value = a.value })];

    /// <summary>One step of the item's random generator; returns the new state.</summary>
    public uint Random()
    {
        mRandomSeed = unchecked((mRandomSeed * 3877) + 29573);
        return mRandomSeed;
    }

    /// <summary>One step; min when the range is empty, else a value of the range from the new state.</summary>
    public int GetEquipRandomValue(int min, int max)
    {
        var seed = Random();
        var span = (long)max - min;
        return span < 0 ? min : (int)(min + (seed % (span + 1)));
    }

    /// <summary>Asks to use the item at its bag cell; an item without a cell sends nothing.</summary>
    public void UseItem(int targetRoom, uint targetNpcId, int useCount)
    {
        if (PlayerItem.TryGetItemPos(Id, out var position))
        {
            ItemProtocol.UseItem(position, targetNpcId, targetRoom, useCount);
        }
    }

    public string GetSuiteIconName(int suiteId) =>
        _scriptFunctions.Call(ScriptFunctionCache.SuiteIconName, SuiteIconNameFunction, suiteId, string.Empty);

    public int GetSuiteResIndex(int suiteId) =>
        _scriptFunctions.Call(ScriptFunctionCache.SuiteResIndex, SuiteResIndexFunction, suiteId, 0);

    public string GetRealmName(int index) =>
        _scriptFunctions.Call(ScriptFunctionCache.RealmName, RealmNameFunction, index, string.Empty);

    private static GemInfo NewGem(uint status, int gemId) =>
        new() { Status = status, nGemId = gemId, mGemIndex = ItemSetting.GetGemIdData(gemId)?.mGemIndex ?? ItemIndex.Empty };

    private void SetName()
    {
        var name = Config?.szName ?? string.Empty;
        var suite = SuiteId > 0 ? SuiteId : Config?.nSuiteId ?? 0;
        ItemName = suite > 0 ? name + "·" + GetSuiteIconName(suite) : name;
    }

    private void SetBaseAttributes()
    {
        if (Config is not BASICPROP_EQUIPMENT equipment)
        {
            return;
        }

        var entries = equipment.aryBasic;
        var count = Math.Min(entries.Length, BasicSlots);
        BaseAtt = new MagicAttrib[count];
        OriginalBaseAtt = new MagicAttrib[count];
        for (var i = 0; i < BasicSlots; i++)
        {
            if (i >= count)
            {
                for (var step = 0; step < StepsOfAnEmptySlot; step++)
                {
                    Random();
                }

                continue;
            }

            var entry = entries[i];
            long growth = ItemSetting.GetGrowthValue(1, Enhance);
            long upLevel = ItemSetting.GetUpLevelGrowthValue(entry.growID, RefineLevel);
            var range = entry.aryRange[0];
            long first = GetEquipRandomValue(range.nMin, range.nMax);
            var second = GetEquipRandomValue(range.nMin, range.nMax);
            BaseAtt[i] = MagicAttrib.SpanRaw(entry.nAttrib, first + upLevel + (first * growth / 10000));
            OriginalBaseAtt[i] = MagicAttrib.SpawnInt(entry.nAttrib, second);
        }
    }

    private void Reset()
    {
        Id = 0;
        Index = ItemIndex.Empty;
        Config = null;
        ItemName = null;
        GiveBack(BaseAtt);
        GiveBack(OriginalBaseAtt);
        BaseAtt = null;
        OriginalBaseAtt = null;
        Count = Enhance = RefineLevel = SuiteId = 0;
        mRandomSeed = mOrgRandomSeed = 0;
        UpCost = OriginCurrencyValue = 0;
        IsBind = false;
        IsTrack = false;
        RandMaAtt.Clear();
        GemInfos.Clear();
        timeOutType = 0;
        timeOut = 0;
        BagSortIndex = -1;
    }

    private static void GiveBack(MagicAttrib[]? attributes)
    {
        foreach (var attribute in attributes ?? [])
        {
            MagicAttrib.Despawn(attribute);
        }
    }

    /// <summary>The three script functions an item calls, looked up by path once found, again when the script host changes.</summary>
    private struct ScriptFunctionCache
    {
        public const int SuiteIconName = 0;
        public const int SuiteResIndex = 1;
        public const int RealmName = 2;

        private LuaScriptMgr? _host;
        private LuaFunction?[]? _functions;

        public T Call<T>(int slot, string path, int argument, T empty)
        {
            var host = LuaScriptMgr.Instance;
            if (!ReferenceEquals(host, _host))
            {
                _host = host;
                _functions = new LuaFunction?[3];
            }

            var functions = _functions ??= new LuaFunction?[3];
            var function = functions[slot] ??= host?.GetLuaMemberInPath<LuaFunction>(path);
            if (function is null)
            {
                Log.Error("Not Found LuaFunction ：" + path);
                return empty;
            }

            return function.Invoke<int, T>(argument) ?? empty;
        }
    }
}
