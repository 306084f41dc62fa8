/*
 * Answers loot lookups by id from a cache, going to the script manager through a callback and
 * turning its record into a LootSetting. Init has to bind that manager before an uncached id is
 * asked for, and Dispose lets go of both.
 */
using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>The loot records, converted once from the scripts and kept by id until the cache is cleared.</summary>
public sealed class LootSettingManager : Singleton<LootSettingManager>, IDisposable
{
    private const string ScriptPath = "LuaLootSettingManager";

    private readonly ScriptRecordCache<LootSetting> _cache = new("Loot setting");
    private LuaLootSettingManager? _luaManager;
    private bool _disposed;

    ~LootSettingManager() => _disposed = true;

    public void Init() => _luaManager = ScriptRecords.Find<LuaLootSettingManager>(ScriptPath);

    /// <summary>
    /// The manager is read inside the callback, so it is needed only when the cache runs it.
    /// </summary>
    public LootSetting? GetLootSetting(int lootId) =>
        _cache.Get(lootId, () => ScriptRecords.Required(_luaManager, ScriptPath).GetLootSetting(lootId), Convert);

    public void ClearCache() => _cache.Clear();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _cache.Clear();
        _luaManager = null;
        _disposed = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// ObjectName stays null here, as it is made at the first drop. Radius and centre are raw fixed
    /// point: 512 becomes 0.5.
    /// </summary>
    private static LootSetting Convert(LuaLootSetting script) => new()
    {
        Id = script.Id,
        Name = script.Name,
        Type = script.Type,
        AssetBundleName = script.AssetBundleName,
        AssetName = script.AssetName,
        MarkerSprite = script.MarkerSprite,
        ColliderRadius = FScalar.FromRaw(script.ColliderRadius),
        ColliderCenter = new FVector2(FScalar.FromRaw(script.ColliderCenterX), FScalar.FromRaw(script.ColliderCenterY)),
        TriggerAction = script.TriggerAction,
        Int32Param1 = script.Int32Param1,
    };
}
