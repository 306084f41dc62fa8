/*
 * Looks up surprise records through the script object that Init finds, and converts each one the
 * first time the scripts return it. Init has to run before any call that reaches the scripts,
 * because Scripts throws while the object is missing. Random draws go to the scripts on each call
 * and are not kept.
 */
using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>The surprise records, converted once and kept by id until the cache is cleared, and the rooms' surprise draw.</summary>
public sealed class SurpriseSettingManager : Singleton<SurpriseSettingManager>, IDisposable
{
    private const string ScriptPath = "LuaSurpriseSettingManager";

    private readonly ScriptRecordCache<SurpriseSetting> _cache = new("Surprise setting");
    private LuaSurpriseSettingManager? _luaManager;
    private bool _disposed;

    ~SurpriseSettingManager() => _disposed = true;

    private LuaSurpriseSettingManager Scripts => ScriptRecords.Required(_luaManager, ScriptPath);

    /// <summary>
    /// A failed search is only logged here and leaves the field null; the exception comes later, at
    /// the first call that needs the scripts.
    /// </summary>
    public void Init() => _luaManager = ScriptRecords.Find<LuaSurpriseSettingManager>(ScriptPath);

    /// <summary>
    /// Callers asking for the same id share one cached object, so a change made to it is seen by
    /// later lookups until the cache is cleared.
    /// </summary>
    public SurpriseSetting? GetSurpriseSetting(int surpriseId) =>
        _cache.Get(surpriseId, () => Scripts.GetSurpriseSetting(surpriseId), Convert);

    /// <summary>The room's surprise id, 0 (without asking the scripts) for a room that has no random surprise.</summary>
    public int RandSurprise(DungeonRoomSetting room)
    {
        ArgumentNullException.ThrowIfNull(room);
        return room.RandSurpriseId <= 0 ? 0 : RandSurpriseId(room.RandSurpriseId);
    }

    public int RandSurpriseId(int randSurpriseId) => Scripts.RandSurpriseId(randSurpriseId);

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
    /// Runs inside ScriptRecords.Convert, which turns a wrong-kind script value into an error
    /// naming the id. BornGroup alone is made non-null; the other texts may stay null.
    /// </summary>
    private static SurpriseSetting Convert(LuaSurpriseSetting script) => new()
    {
        Id = script.Id,
        BornTiming = script.BornTiming,
        BornGroup = script.BornGroup ?? string.Empty,
        BornPoint = script.BornPoint,
        EntranceAssetBundleName = script.EntranceAssetBundleName,
        EntranceAssetName = script.EntranceAssetName,
        EntranceMarkerSprite = script.EntranceMarkerSprite,
        SurpriseType = script.SurpriseType,
        Int32Param1 = script.Int32Param1,
        Int32Param2 = script.Int32Param2,
        Int32Param3 = script.Int32Param3,
        StringParam1 = script.StringParam1,
        StringParam2 = script.StringParam2,
    };
}
