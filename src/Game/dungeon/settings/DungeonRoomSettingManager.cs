/*
 * Builds room records, single pool born points and number-gate spawn groups from the script side.
 * Init must bind the script object before any lookup. GetRoomSetting is the main path: it looks in
 * the cache, then asks the scripts, then runs the private conversions, which go from the room down
 * to each monster and its loot rolls. Only room records are cached; the pool and number-gate
 * lookups ask the scripts at each call. Since a conversion advances the run's shared generator,
 * both the moment of a room's first lookup and the order of the steps inside it affect what later
 * draws give.
 */
using Client.Dungeon.Host;
using yvLockstep;
using yvMath;

namespace Client.Dungeon.Settings;

/// <summary>
/// The room records, converted once per dungeon id and exact room name and kept until the cache is cleared. Converting
/// a room draws its pool born points and loot rolls from the run's generator in a fixed order, so every client that
/// converts the same rooms from the same generator state gets the same monsters in the same places with the same loot.
/// </summary>
public sealed class DungeonRoomSettingManager : Singleton<DungeonRoomSettingManager>, IDisposable
{
    private const string ScriptPath = "LuaDungeonRoomSettingManager";

    /// <summary>Bound of a roll: a value from 0 to 10000.</summary>
    private const uint RollBound = 10001;

    /// <summary>
    /// Dungeon id, then room name. The same room in two dungeons has two records, because the pool
    /// lookup takes the dungeon id and each conversion makes its own rolls.
    /// </summary>
    private readonly SortedDictionary<int, SortedDictionary<string, DungeonRoomSetting>> _settingCache = new();
    private LuaDungeonRoomSettingManager? _luaManager;
    private bool _disposed;

    ~DungeonRoomSettingManager() => _disposed = true;

    private LuaDungeonRoomSettingManager Scripts => ScriptRecords.Required(_luaManager, ScriptPath);

    public void Init() => _luaManager = ScriptRecords.Find<LuaDungeonRoomSettingManager>(ScriptPath);

    /// <summary>The cached record, or the scripts' description converted with the run's generator and cached.</summary>
    public DungeonRoomSetting? GetRoomSetting(string roomName, int dungeonId)
    {
        ArgumentNullException.ThrowIfNull(roomName);
        // A hit draws nothing from the generator and returns the same object as before, so a
        // change made to the record is seen by later callers.
        if (_settingCache.TryGetValue(dungeonId, out var rooms) && rooms.TryGetValue(roomName, out var cached))
        {
            return cached;
        }

        var script = Scripts.GetRoomSetting(roomName);
        // An unknown room leaves cache and generator untouched, and is asked for again next time.
        if (script is null)
        {
            return null;
        }

        var setting = ScriptRecords.Convert("Room setting", roomName, () => Convert(script, GameClientDL.Instance.DungeonRng, dungeonId));
        // Null here means the dungeon id has no rooms cached yet. The map is added only after the
        // conversion succeeded, so one that throws leaves no entry behind.
        if (rooms is null)
        {
            rooms = new SortedDictionary<string, DungeonRoomSetting>(StringComparer.Ordinal);
            _settingCache.Add(dungeonId, rooms);
        }

        rooms.Add(roomName, setting);
        return setting;
    }

    /// <summary>The pool's born point picked with the value; not cached.</summary>
    public BornPointSetting? RandBornPoint(int poolId, int randomValue, int dungeonId)
    {
        // The caller supplies the roll, so this method itself draws nothing; a null result means
        // the scripts gave no point.
        var script = Scripts.RandBornPoint(poolId, randomValue, dungeonId);
        return script is null ? null : ScriptRecords.Convert("Born pool", poolId, () => new BornPointSetting(script));
    }

    /// <summary>A number-gate spawn group, converted at every call; its <c>BornNumber</c> is that of its last entry.</summary>
    public NumberGateBornSettings? GetNumberGateBornSettings(int groupId)
    {
        var script = Scripts.GetNumberGateBornSettings(groupId);
        return script is null ? null : ScriptRecords.Convert("Number-gate group", groupId, () => Convert(script));
    }

    /// <summary>
    /// A room looked up after this is rolled anew from the generator's state at that time, so its
    /// pool points and loot may differ from before.
    /// </summary>
    public void ClearCache() => _settingCache.Clear();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _settingCache.Clear();
        _luaManager = null;
        _disposed = true;
        GC.SuppressFinalize(this);
    }

    // The order of the steps fixes the order of the generator's draws.
    private DungeonRoomSetting Convert(LuaDungeonRoomSetting script, PCG32Random rng, int dungeonId)
    {
        // Tele-point lists are copied so that the record owns them; a side that is null stays null
        // instead of becoming an empty list.
        var setting = new DungeonRoomSetting
        {
            Name = script.Name ?? string.Empty,
            RoomTemplate = script.RoomTemplate ?? string.Empty,
            MapAssetBundleName = script.MapAssetBundleName ?? string.Empty,
            MapAssetName = script.MapAssetName ?? string.Empty,
            EntranceAssetBundleName = script.EntranceAssetBundleName ?? string.Empty,
            EntranceAssetName = script.EntranceAssetName ?? string.Empty,
            EntranceMarkerSprite = script.EntranceMarkerSprite ?? string.Empty,
            DefaultEntranceDirection = script.DefaultEntranceDirection,
            DefaultEntranceIndex = script.DefaultEntranceIndex,
            BottomTelePoints = script.BottomTelePoints?.ToList(),
            LeftTelePoints = script.LeftTelePoints?.ToList(),
            TopTelePoints = script.TopTelePoints?.ToList(),
            RightTelePoints = script.RightTelePoints?.ToList(),
        };

        // Entries sharing a wave number are gathered into one list in script order. Waves, timed,
        // region and death-trigger monsters are converted in that sequence, and moving one of
        // these loops would shift the rolls of all that follow it.
        foreach (var entry in ScriptRecords.Items(script.WaveBornMonsters))
        {
            int wave = entry.Wave;
            ListAt(setting.WaveBornMonsters, wave).Add(Convert(entry.BornSetting, rng, dungeonId));
            if (!setting.WaveBornMonsterExtraInfos.TryGetValue(wave, out var info))
            {
                info = new WaveBornMonsterExtraInfo();
                setting.WaveBornMonsterExtraInfos.Add(wave, info);
            }

            // Overwritten by each entry of the wave: with two entries for wave 1 whose delays are
            // 10 and 30, the wave holds two monsters and a DelayTime of 30.
            info.DelayTime = entry.DelayTime;
            info.TimeOut = entry.TimeOut;
            info.IsSoloWave = entry.IsSoloWave;
        }

        foreach (var entry in ScriptRecords.Items(script.TimeBornMonsters))
        {
            int time = entry.Time;
            ListAt(setting.TimeBornMonsters, time).Add(Convert(entry.BornSetting, rng, dungeonId));
        }

        foreach (var region in ScriptRecords.Items(script.RegionMonsters))
        {
            // Radius and centre arrive as raw fixed-point values and are taken over bit for bit,
            // not as whole units. Regions use no rolls.
            setting.RegionMonsters.Add(new RegionMonster
            {
                Name = region.Name ?? string.Empty,
                BornGroup = region.BornGroup ?? string.Empty,
                BornPoint = region.BornPoint,
                ColliderRadius = FScalar.FromRaw(region.ColliderRadius),
                ColliderCenter = new FVector2(FScalar.FromRaw(region.ColliderCenterX), FScalar.FromRaw(region.ColliderCenterY)),
                AirWallGroup = region.AirWallGroup ?? string.Empty,
            });
        }

        foreach (var entry in ScriptRecords.Items(script.RegionBornMonsters))
        {
            var name = entry.Name ?? string.Empty;
            ListAt(setting.RegionBornMonsters, name).Add(Convert(entry.BornSetting, rng, dungeonId));
            // One delay per region name, so with several entries for a region the last one counts
            // for all its monsters.
            setting.RegionBornMonsterDelayInfos[name] = entry.RegionBornDelayTime;
        }

        foreach (var entry in ScriptRecords.Items(script.DeathTriggerMonsters))
        {
            // The key is the group whose death brings the monster; the monster's own
            // DeathTriggerGroup is a separate value.
            var group = entry.DeathTrigger ?? string.Empty;
            ListAt(setting.DeathTriggerMonsters, group).Add(Convert(entry.BornSetting, rng, dungeonId));
        }

        setting.MonsterExp = script.MonsterExp;
        setting.MonsterMp = script.MonsterMp;
        setting.RandSurpriseId = script.RandSurpriseId;
        setting.TimeOut = script.TimeOut;
        setting.TimeOutResult = script.TimeOutResult;
        setting.MpAdd = script.MpAdd;
        setting.ShowWaveInfo = script.ShowWaveInfo;
        setting.ShowTimeOut = script.ShowTimeOut;
        setting.HideLingShi = script.HideLingShi;
        setting.HideExpBar = script.HideExpBar;
        setting.HideProgress = script.HideProgress;
        setting.KuangBaoTime = script.KuangBaoTime;
        return setting;
    }

    // Pool draw first, then the first loot's rolls, then the second's.
    private MonsterBornSetting Convert(LuaMonsterBornSetting script, PCG32Random rng, int dungeonId)
    {
        var born = new MonsterBornSetting
        {
            Id = script.Id,
            JingJie = script.JingJie,
            BornGroup = script.BornGroup ?? string.Empty,
            BornPoint = script.BornPoint,
            BornPoolId = script.BornPoolId,
            BornPoolColumn = script.BornPoolColumn,
            BornEffectABName = script.BornEffectABName ?? string.Empty,
            BornEffectAssetName = script.BornEffectAssetName ?? string.Empty,
            BornEffectTime = script.BornEffectTime,
            HideBornEffect = script.HideBornEffect != 0,
            AirWallGroup = script.AirWallGroup ?? string.Empty,
            DeathTriggerGroup = script.DeathTriggerGroup ?? string.Empty,
        };

        // With a pool id above 0 the picked point replaces the group and point given by the
        // script, at the cost of one roll; otherwise the script's own stay and nothing is rolled.
        // A pool that gives no point stops the conversion with an exception.
        if (born.BornPoolId > 0)
        {
            var point = RandBornPoint(born.BornPoolId, (int)rng.BoundedRandom(RollBound), dungeonId)
                ?? throw new InvalidDataException($"born pool {born.BornPoolId} gives no born point");
            born.BornGroup = point.BornGroup;
            born.BornPoint = point.BornPoint;
        }

        born.LingQiDrop = script.LingQiDrop;
        born.LootDropId = script.LootDropId;
        born.LootDropCount = script.LootDropCount;
        // Id and count must be set before this call, as they decide how many rolls are made. A
        // monster with a pool, 3 drops of the first loot and 2 of the second takes 1 + 3 + 2 = 6
        // rolls.
        Roll(born.LootRandomValues, born.LootDropId, born.LootDropCount, rng);
        born.LootDropId2 = script.LootDropId2;
        born.LootDropCount2 = script.LootDropCount2;
        Roll(born.LootRandomValues2, born.LootDropId2, born.LootDropCount2, rng);
        born.MonsterExp = script.MonsterExp;
        born.MonsterMp = script.MonsterMp;
        born.MonsterHpFactor = new Fraction(script.MonsterHpFactor);
        born.MonsterAttackFactor = new Fraction(script.MonsterAttackFactor);
        return born;
    }

    /// <summary>
    /// Adds one roll from 0 to 10000 per drop. A loot id of 0 or less uses no roll whatever the
    /// count, and a count of 0 or less adds none either.
    /// </summary>
    private static void Roll(List<uint> rolls, int lootId, int count, PCG32Random rng)
    {
        if (lootId <= 0)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            rolls.Add(rng.BoundedRandom(RollBound));
        }
    }

    /// <summary>
    /// Uses no generator, so calling it any number of times does not disturb the rolls of rooms
    /// converted later.
    /// </summary>
    private static NumberGateBornSettings Convert(LuaNumberGateBornSettings script)
    {
        var group = new NumberGateBornSettings();
        foreach (var entry in ScriptRecords.Items(script.BornSettings))
        {
            group.BornPointSettings.Add(new NumberGateBornSetting
            {
                BornGroup = entry.BornGroup ?? string.Empty,
                BornPoint = entry.BornPoint,
                LootDropId = entry.LootDropId,
                LootDropCount = entry.LootDropCount,
            });
            // Each entry overwrites the number; if there are no entries it keeps its initial value
            // and the point list stays empty.
            group.BornNumber = entry.BornNumber;
        }

        return group;
    }

    /// <summary>
    /// Returns the list stored in the map, creating it on first use, so what the caller adds lands
    /// in the record. The interface type lets it serve both the sorted lists and the sorted
    /// dictionaries.
    /// </summary>
    private static List<MonsterBornSetting> ListAt<TKey>(IDictionary<TKey, List<MonsterBornSetting>> map, TKey key)
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = new List<MonsterBornSetting>();
            map.Add(key, list);
        }

        return list;
    }
}
