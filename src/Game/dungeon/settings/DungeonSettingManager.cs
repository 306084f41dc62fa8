/*
 * Turns script descriptions of dungeons into typed records with their level experience, room names
 * and stages. Init binds the script object, after which GetDungeonSetting answers from the cache
 * or converts the dungeon and then each of its stages. No random draws are involved, so converting
 * again after ClearCache gives the same record as long as the scripts give the same data.
 */
using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>
/// The dungeon records, converted once from the scripts' descriptions and kept by dungeon id until the cache is
/// cleared (hall entry, the next dungeon started from the dungeon state). An id the scripts do not know is not cached.
/// </summary>
public sealed class DungeonSettingManager : Singleton<DungeonSettingManager>, IDisposable
{
    private const string ScriptPath = "LuaDungeonSettingManager";

    private readonly SortedDictionary<int, DungeonSetting> _settingCache = new();
    private LuaDungeonSettingManger? _luaManager;
    private bool _disposed;

    ~DungeonSettingManager() => _disposed = true;

    public void Init() => _luaManager = ScriptRecords.Find<LuaDungeonSettingManger>(ScriptPath);

    /// <summary>The cached record, or the scripts' description converted and cached under the id asked for.</summary>
    public DungeonSetting? GetDungeonSetting(int dungeonId)
    {
        // The same object goes to each caller until the cache is cleared, so marks set on it, such
        // as SoleEntered on a stage's room entry, stay visible to later lookups.
        if (_settingCache.TryGetValue(dungeonId, out var cached))
        {
            return cached;
        }

        var script = ScriptRecords.Required(_luaManager, ScriptPath).GetDungeonSetting(dungeonId);
        if (script is null)
        {
            return null;
        }

        // Added to the cache only once converted, so a conversion that throws leaves no half-built
        // record behind.
        var setting = ScriptRecords.Convert("Dungeon setting", dungeonId, () => Convert(script, dungeonId));
        _settingCache.Add(dungeonId, setting);
        return setting;
    }

    public void ClearCache() => _settingCache.Clear();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _luaManager = null;
        _settingCache.Clear();
        _disposed = true;
        GC.SuppressFinalize(this);
    }

    private static DungeonSetting Convert(LuaDungeonSetting script, int dungeonId)
    {
        var setting = new DungeonSetting
        {
            Id = script.Id,
            Name = script.Name ?? string.Empty,
            DungeonType = (DungeonType)script.DungeonType,
            DungeonTemplate = script.DungeonTemplate ?? string.Empty,
            ChoiceAbilityLevelId = script.ChoiceAbilityLevelId,
        };

        foreach (var entry in ScriptRecords.Items(script.HeroLevelUpExps))
        {
            // A level listed twice is refused instead of letting one value silently win.
            if (!setting.HeroLevelUpExps.TryAdd(entry.Level, entry.Exp))
            {
                throw new InvalidDataException($"Dungeon setting {dungeonId}: HeroLevelUpExps has level {entry.Level} twice");
            }
        }

        // Copied into a new list in script order, which is the order the template creates the
        // rooms in.
        setting.Rooms = [.. ScriptRecords.Items(script.Rooms)];
        foreach (var stage in ScriptRecords.Items(script.Stages))
        {
            setting.Stages.Add(Convert(stage));
        }

        return setting;
    }

    private static DungeonStageSetting Convert(LuaDungeonStageSetting script)
    {
        var stage = new DungeonStageSetting { ClearCount = script.ClearCount, BossRooms = [.. ScriptRecords.Items(script.BossRooms)] };
        foreach (var room in ScriptRecords.Items(script.Rooms))
        {
            // JingJie is at least 1 here: a script value of 0 or below becomes 1, while 3 stays 3.
            stage.Rooms.Add(new RoomRandomSetting
            {
                Name = room.Name ?? string.Empty,
                Weight = room.Weight,
                Sole = room.Sole,
                LingQiDropMax = room.LingQiDropMax,
                JingJie = room.JingJie > 0 ? room.JingJie : 1,
            });
        }

        foreach (var factor in ScriptRecords.Items(script.AttribFactors))
        {
            stage.AttribFactors.Add(new StageClearAttribFactor { Hp = new Fraction(factor.Hp), Attack = new Fraction(factor.Attack) });
        }

        // Pads with default factors so that each pass below ClearCount has an entry to index. With
        // ClearCount 3 and one factor from the scripts, two defaults are added; surplus factors
        // are kept.
        while (stage.AttribFactors.Count < stage.ClearCount)
        {
            stage.AttribFactors.Add(new StageClearAttribFactor());
        }

        return stage;
    }
}
