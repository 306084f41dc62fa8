/*
 * Looks up monster and ability records in two nested caches and fills them from the scripts on a
 * miss. Init must bind the script manager before the first miss; hits and KnownSetting never reach
 * it. A record returned by GetMonsterSetting is the cached object itself, shared by its callers,
 * so it must not be changed; MonsterSetting.WithHp makes a copy for a different HP. ClearCache
 * empties both caches, after which records are converted afresh.
 */
using yvLockstep;

namespace Client.Dungeon.Settings;

/// <summary>
/// The monster and ability records, converted once from the scripts and kept by monster id and realm level (or
/// ability name) until the cache is cleared. Lookups the scripts cannot answer are not cached and are asked again.
/// </summary>
public sealed class MonsterSettingManager : Singleton<MonsterSettingManager>, IDisposable
{
    private const string ScriptPath = "LuaMonsterSettingManager";

    /// <summary>
    /// Monster id, then realm level. KnownSetting relies on the inner map being sorted.
    /// </summary>
    private readonly SortedDictionary<int, SortedDictionary<int, MonsterSetting>> _monsterCache = new();
    /// <summary>
    /// Monster id, then ability name. An inner map may be empty, unlike those of the monster cache.
    /// </summary>
    private readonly SortedDictionary<int, SortedDictionary<string, MonsterAbilityData>> _abilityCache = new();
    private LuaMonsterSettingManager? _luaManager;
    private bool _disposed;

    ~MonsterSettingManager() => _disposed = true;

    /// <summary>
    /// Read only on a cache miss, so cached records need no script manager.
    /// </summary>
    private LuaMonsterSettingManager Scripts => ScriptRecords.Required(_luaManager, ScriptPath);

    public void Init() => _luaManager = ScriptRecords.Find<LuaMonsterSettingManager>(ScriptPath);

    public MonsterSetting? GetMonsterSetting(int monsterId, int jingJie)
    {
        // levels stays null when the monster has no map yet, which the code below uses to decide
        // whether to create one.
        if (_monsterCache.TryGetValue(monsterId, out var levels) && levels.TryGetValue(jingJie, out var cached))
        {
            return cached;
        }

        var script = Scripts.GetMonsterSetting(monsterId, jingJie);
        if (script is null)
        {
            return null;
        }

        // Converting before the map is created means an exception here leaves no empty map behind.
        var setting = ScriptRecords.Convert("Monster setting", monsterId, () => FromScript(script));
        if (levels is null)
        {
            levels = new SortedDictionary<int, MonsterSetting>();
            _monsterCache.Add(monsterId, levels);
        }

        levels.Add(jingJie, setting);
        return setting;
    }

    /// <summary>A record of the monster already converted, at its lowest level; none before one was asked for. Calls no script.</summary>
    public MonsterSetting? KnownSetting(int monsterId)
    {
        if (!_monsterCache.TryGetValue(monsterId, out var levels))
        {
            return null;
        }

        // The map is sorted by level, so the first value is the lowest: with levels 3 and 7
        // cached, level 3 is returned.
        foreach (var setting in levels.Values)
        {
            return setting;
        }

        return null;
    }

    public MonsterAbilityData? GetMonsterAbilityData(int monsterId, string abilityName)
    {
        ArgumentNullException.ThrowIfNull(abilityName);
        // The map is added before the scripts are asked, so it remains even when they know no such
        // ability, and HasAbilityMap then returns true.
        if (!_abilityCache.TryGetValue(monsterId, out var abilities))
        {
            // Ordinal order compares names by character code, so case matters and culture does
            // not.
            abilities = new SortedDictionary<string, MonsterAbilityData>(StringComparer.Ordinal);
            _abilityCache.Add(monsterId, abilities);
        }

        if (abilities.TryGetValue(abilityName, out var cached))
        {
            return cached;
        }

        var script = Scripts.GetMonsterAbilityData(monsterId, abilityName);
        if (script is null)
        {
            return null;
        }

        var data = ScriptRecords.Convert("Monster ability data", $"{monsterId} {abilityName}", () => Convert(script));
        abilities.Add(abilityName, data);
        return data;
    }

    /// <summary>Whether the ability cache holds a map for the monster, found or not.</summary>
    internal bool HasAbilityMap(int monsterId) => _abilityCache.ContainsKey(monsterId);

    /// <summary>
    /// Monsters that already hold a record keep it; the next lookup builds a separate object.
    /// </summary>
    public void ClearCache()
    {
        _monsterCache.Clear();
        _abilityCache.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _luaManager = null;
        _disposed = true;
        // The finalizer would only set the flag already set above.
        GC.SuppressFinalize(this);
    }

    /// <summary>A new, uncached record from a script record, as the cache makes them (hero minions are made so).</summary>
    public static MonsterSetting FromScript(LuaMonsterSetting script) => new()
    {
        Id = script.Id,
        Name = script.Name,
        Type = (MonsterType)script.MonsterType,
        AssetBundleName = script.AssetBundleName,
        AssetName = script.AssetName,
        MarkerSprite = script.MarkerSprite,
        ColliderRadius = FScalar.FromRaw(script.ColliderRadius),
        ColliderCenter = new FVector2(FScalar.FromRaw(script.ColliderCenterX), FScalar.FromRaw(script.ColliderCenterY)),
        Obstacle = script.Obstacle,
        MoveSpeed = FScalar.FromRaw(script.MoveSpeed),
        Vision = FScalar.FromRaw(script.Vision),
        PatrolRadius = FScalar.FromRaw(script.PatrolRadius),
        DodgeFrames = script.DodgeFrames,
        DodgeRadius = FScalar.FromRaw(script.DodgeRadius),
        BornFrames = script.BornFrames,
        AIBehaviour = script.AIBehaviour,
        Abilities = [.. ScriptRecords.Items(script.Abilities)],
        Modifiers = [.. ScriptRecords.Items(script.Modifiers)],
        Hp = new LuaLong(script.Hp),
        Attack = new LuaLong(script.Attack),
        DmgRV = new LuaLong(script.DmgRV),
        DmgRP = new LuaLong(script.DmgRP),
        ResType = script.ResType,
        DeadEffect = script.DeadEffect,
        HeadIcon = script.HeadIcon,
        Weight = script.Weight,
        TotalSegment = script.TotalSegment,
        Element = script.Element,
    };

    /// <summary>
    /// The offsets arrive as FVector2 and are copied as they are, unlike the raw numbers in
    /// FromScript. Loop and turn values stay integers because their readers test for above 0.
    /// </summary>
    private static MonsterAbilityData Convert(LuaMonsterAbilityData script) => new()
    {
        PreSpellAnimationName = script.PreSpellAnimationName,
        PreSpellAnimationLoop = script.PreSpellAnimationLoop,
        PreSpellTime = script.PreSpellTime,
        PreSpellCanChangeLook = script.PreSpellCanChangeLook,
        SpellAnimationName = script.SpellAnimationName,
        SpellAnimationLoop = script.SpellAnimationLoop,
        SpellTime = script.SpellTime,
        SpellCanChangeLook = script.SpellCanChangeLook,
        PostSpellAnimationName = script.PostSpellAnimationName,
        PostSpellAnimationLoop = script.PostSpellAnimationLoop,
        PostSpellTime = script.PostSpellTime,
        PostSpellCanChangeLook = script.PostSpellCanChangeLook,
        FirePosOffset = script.FirePosOffset,
        HitPosOffset = script.HitPosOffset,
    };
}
