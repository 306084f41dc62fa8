using System.Numerics;
using Client.Combat;
using Client.Dungeon.Settings;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// Per-room state that the room's rules, actors, AI, views and scripts share, with the scripts' named values. Every map
/// walks in key order (ordinal for names), so nothing the simulation does depends on hashing; the maps are made once
/// and only cleared afterwards.
/// </summary>
public sealed class DungeonRoomBlackboard : Blackboard, IWorldDigestSource
{
    private readonly SortedValuesSnapshot<uint, LHero> _heroes = new();
    private readonly SortedValuesSnapshot<uint, LMonster> _monsters = new();
    private readonly SortedKeysSnapshot<string, int> _airWallGroups = new();

    // The digest walks these maps every frame: through kept key copies, as a walk of a sorted map makes its stack.
    private readonly SortedKeysSnapshot<int, SortedDictionary<uint, LMonster>> _waveNumbers = new();
    private readonly SortedKeysSnapshot<string, int> _deathTriggerGroups = new();

    public DungeonRoomBlackboard(DungeonRoom ownerRoom)
    {
        OwnerRoom = ownerRoom ?? throw new ArgumentNullException(nameof(ownerRoom));
    }

    public DungeonRoom OwnerRoom { get; }

    /// <summary>The initialisation branch of the rules is done.</summary>
    public bool IsInitialized { get; set; }

    /// <summary>The outcome is decided: spawning and the room timer stop.</summary>
    public bool IsRoomEnd { get; set; }

    /// <summary>The room is over and may be settled.</summary>
    public bool IsFinished { get; set; }

    public bool IsManualExit { get; set; }

    public bool IsSettleSent { get; set; }

    /// <summary>Frames left of the server-announced settle countdown.</summary>
    public long SettleRoomCountdown { get; set; }

    /// <summary>The room's extent from (0, 0).</summary>
    public FVector2 MapSize { get; set; }

    /// <summary>The camera's margins (x: left and right, y: bottom, z: top); for the view only.</summary>
    public Vector3 CameraLens { get; set; }

    public bool FixedCameraX { get; set; }

    public bool FixedCameraY { get; set; }

    public bool IsWatchMode { get; set; }

    /// <summary>
    /// The room's born effects between uses; kept over resets, as it holds nothing of a play. Without one the effects
    /// are made new, which gives the same world.
    /// </summary>
    public BornEffectPool? BornEffects { get; set; } = new();

    /// <summary>
    /// The room's monster views between monsters; kept over resets. Without one every view is made new, which gives
    /// the same world: views take no logic ids.
    /// </summary>
    public MonsterViewPool? MonsterViews { get; set; } = new();

    /// <summary>The room's orb and loot views between uses; kept over resets. Without one every view is made new, which gives the same world.</summary>
    public DropViewPool? DropViews { get; set; } = new();

    /// <summary>The room's experience orb logic objects between orbs; kept over resets. Without one every orb is made new, which gives the same world.</summary>
    public ExpOrbPool? ExpOrbs { get; set; } = new();

    /// <summary>The room's logic objects of its monsters' loot between loots; kept over resets. Without one every loot is made new, which gives the same world.</summary>
    public LootPool? DropLoots { get; set; } = new();

    /// <summary>The room's monsters made ahead for its records; kept over resets. Without one every monster is made new, which gives the same world.</summary>
    public MonsterStock? MonsterStock { get; set; } = new();

    /// <summary>The number-gate runner's section; idle outside number-gate rooms.</summary>
    public NumberGateScroll NumberGate { get; } = new();

    /// <summary>Key of the last wave spawned.</summary>
    public int CurrentWave { get; set; }

    /// <summary>Living monsters of each spawned wave.</summary>
    public SortedDictionary<int, SortedDictionary<uint, LMonster>> Waves { get; } = new();

    public WaveBornMonsterExtraInfo? CurrentWaveBornMonsterExtraInfo { get; set; }

    public int WaveBornMonsterTimeOutCounter { get; set; }

    public int TimeMonsterIndex { get; set; }

    /// <summary>Regions not yet triggered.</summary>
    public SortedSet<string> RegionMonsters { get; } = new(StringComparer.Ordinal);

    public SortedList<int, List<MonsterBornSetting>> RegionBornMonsters { get; } = new();

    public SortedList<int, List<MonsterBornSetting>> RegionBornMonsterEffects { get; } = new();

    public SortedDictionary<string, List<AirWallSetting>> RegionBornAirWallSettings { get; } = new(StringComparer.Ordinal);

    public SortedList<int, List<AirWallSetting>> RegionBornAirWalls { get; } = new();

    public SortedList<int, List<MonsterBornSetting>> DeathTriggerMonsters { get; } = new();

    public SortedList<int, List<MonsterBornSetting>> DeathTriggerMonsterEffects { get; } = new();

    /// <summary>Life and attack factor of this room pass.</summary>
    public StageClearAttribFactor? AttribFactor { get; set; }

    public int LingQiDropped { get; set; }

    public SortedDictionary<int, LTelePoint> TelePoints { get; } = new();

    public SortedDictionary<int, LBornPoint> BornPoints { get; } = new();

    public SortedDictionary<string, SortedDictionary<int, LBornPoint>> GroupBornPoints { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<uint, LMonster> Monsters { get; } = new();

    /// <summary>
    /// The monsters in key order, for the AI tasks that walk them every tick: one copy for every reader, so a birth
    /// is copied once, not by each task on its first run after it.
    /// </summary>
    public IReadOnlyList<LMonster> MonstersInKeyOrder => _monsters.Of(Monsters);

    public SortedDictionary<uint, LHero> Heroes { get; } = new();

    /// <summary>The heroes in key order, for the tasks that walk them every tick (a walk of the map allocates).</summary>
    public IReadOnlyList<LHero> HeroesInKeyOrder => _heroes.Of(Heroes);

    public SortedDictionary<uint, LMonster> HeroMinions { get; } = new();

    public SortedDictionary<uint, LMonster> HeroTowers { get; } = new();

    /// <summary>Every life of the room by its logic object's instance id.</summary>
    public SortedDictionary<uint, LLife> Lives { get; } = new();

    public SortedDictionary<uint, LMonster> Destroyables { get; } = new();

    public SortedDictionary<uint, LMonster> Dangers { get; } = new();

    /// <summary>Loot lying in the room by its logic object's instance id.</summary>
    public SortedDictionary<uint, LLoot> Loots { get; } = new();

    /// <summary>Per air-wall group, the group's monsters not yet gone.</summary>
    public SortedDictionary<string, int> AirWallCounter { get; } = new(StringComparer.Ordinal);

    /// <summary>The counted air-wall groups in key order, for the action that checks them every tick.</summary>
    public IReadOnlyList<string> AirWallGroupsInKeyOrder => _airWallGroups.Of(AirWallCounter);

    /// <summary>Group name to instance id to wall.</summary>
    public SortedDictionary<string, SortedDictionary<uint, LAirWall>> AirWalls { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, int> DeathTriggerCounter { get; } = new(StringComparer.Ordinal);

    /// <summary>Actors on these layers (bit n for layer n) are frozen.</summary>
    public uint StopMoveLayer;

    /// <summary>Frames counted by the room timer.</summary>
    public int TimeTick { get; set; }

    /// <summary>Frames left before the room times out.</summary>
    public int TimeOutCounter { get; set; }

    public bool IsGiveUpRevive { get; set; }

    public bool IsInReviveProgress { get; set; }

    public bool PreSurpriseEventExecuted { get; set; }

    public bool PostSurpriseEventExecuted { get; set; }

    public bool NeedDamageStatistics { get; set; } = true;

    public bool DamageStatisticsByMonster { get; set; }

    /// <summary>The 64-bit value under the name; 0 when missing or of another kind.</summary>
    public LuaLong GetLuaLong(string key) => NamedValues.Get<LuaLong>(Variables, key);

    /// <summary>0 removes the name; any other value replaces what the name held.</summary>
    public void SetLuaLong(string key, LuaLong value) => NamedValues.SetLuaLong(Variables, key, value);

    /// <summary>The string under the name; empty when missing or of another kind.</summary>
    public string GetString(string key) => NamedValues.GetString(Variables, key);

    /// <summary>A null, empty or blank value removes the name; any other replaces what the name held.</summary>
    public void SetString(string key, string? value) => NamedValues.SetString(Variables, key, value);

    /// <summary>A clean room for a new entry; the camera settings, watch mode and statistics switches stay.</summary>
    /// <summary>The room's own progress: flags, clocks, waves and the counts of what lives and lies in it.</summary>
    public void WriteDigest(WorldDigestWriter writer)
    {
        writer.Field("FrameCounter", OwnerRoom.FrameCounter);
        writer.Field("IsInitialized", IsInitialized);
        writer.Field("IsRoomEnd", IsRoomEnd);
        writer.Field("IsFinished", IsFinished);
        writer.Field("TimeTick", TimeTick);
        writer.Field("TimeOutCounter", TimeOutCounter);
        writer.Field("CurrentWave", CurrentWave);
        writer.Field("WaveBornMonsterTimeOutCounter", WaveBornMonsterTimeOutCounter);
        writer.Field("TimeMonsterIndex", TimeMonsterIndex);
        var waves = _waveNumbers.Of(Waves);
        for (int i = 0; i < waves.Count; i++)
        {
            writer.Field("Wave", waves[i]);
            writer.Field("WaveMonsters", Waves[waves[i]].Count);
        }

        writer.Field("Monsters", Monsters.Count);
        writer.Field("Heroes", Heroes.Count);
        writer.Field("Loots", Loots.Count);
        writer.Field("RegionMonsters", RegionMonsters.Count);
        writer.Field("LingQiDropped", LingQiDropped);
        var airWallGroups = AirWallGroupsInKeyOrder;
        for (int i = 0; i < airWallGroups.Count; i++)
        {
            writer.Field("AirWallCounter", AirWallCounter[airWallGroups[i]]);
        }

        var deathTriggerGroups = _deathTriggerGroups.Of(DeathTriggerCounter);
        for (int i = 0; i < deathTriggerGroups.Count; i++)
        {
            writer.Field("DeathTriggerCounter", DeathTriggerCounter[deathTriggerGroups[i]]);
        }

        writer.Field("IsGiveUpRevive", IsGiveUpRevive);
        writer.Field("IsInReviveProgress", IsInReviveProgress);
        writer.Field("PreSurpriseEventExecuted", PreSurpriseEventExecuted);
        writer.Field("PostSurpriseEventExecuted", PostSurpriseEventExecuted);

        // Only rooms that run the scroller write it, so the digest of every other room stays as it was.
        if (NumberGate.IsRunning)
        {
            writer.Field("NumberGate.Section", NumberGate.Section);
        }
    }

    public void Reset()
    {
        Variables.Clear();
        SettleRoomCountdown = 0;
        IsInitialized = IsRoomEnd = IsFinished = IsManualExit = IsSettleSent = false;
        MapSize = FVector2.zero;
        CurrentWave = 0;
        Waves.Clear();
        CurrentWaveBornMonsterExtraInfo = null;
        WaveBornMonsterTimeOutCounter = 0;
        TimeMonsterIndex = 0;
        RegionMonsters.Clear();
        RegionBornMonsters.Clear();
        RegionBornMonsterEffects.Clear();
        RegionBornAirWallSettings.Clear();
        RegionBornAirWalls.Clear();
        DeathTriggerMonsters.Clear();
        DeathTriggerMonsterEffects.Clear();
        AttribFactor = null;
        LingQiDropped = 0;
        TelePoints.Clear();
        GroupBornPoints.Clear();
        BornPoints.Clear();
        HeroMinions.Clear();
        HeroTowers.Clear();
        Monsters.Clear();
        Heroes.Clear();
        Lives.Clear();
        Destroyables.Clear();
        Dangers.Clear();
        Loots.Clear();
        AirWallCounter.Clear();
        AirWalls.Clear();
        DeathTriggerCounter.Clear();
        StopMoveLayer = 0;
        NumberGate.Reset();
        TimeTick = 0;
        IsGiveUpRevive = IsInReviveProgress = PreSurpriseEventExecuted = PostSurpriseEventExecuted = false;
        TimeOutCounter = OwnerRoom.Setting.TimeOut * (int)LTime.targetFrameRate;
    }

    /// <summary>Kills every monster present at the call, in key order; deaths that change the map meanwhile do not disturb it.</summary>
    public void KillMonster()
    {
        var present = new List<LMonster>(Monsters.Values);
        foreach (var monster in present)
        {
            monster.GetComponent<LLife>()?.Die();
        }
    }

    /// <summary>Enters a born point under its group (or ungrouped); a number already taken there keeps the first point.</summary>
    public void AddBornPoint(LBornPoint point)
    {
        var map = string.IsNullOrEmpty(point.Group) ? BornPoints : GroupOf(point.Group);
        if (!map.TryAdd(point.Number, point))
        {
            Log.Error("Duplicated born point {0}", point.Number);
        }
    }

    /// <summary>Enters a tele point; a number already taken keeps the first point.</summary>
    public void AddTelePoint(LTelePoint point)
    {
        if (!TelePoints.TryAdd(point.Number, point))
        {
            Log.Error("Duplicated tele point {0}", point.Number);
        }
    }

    /// <summary>The group's point when the group is named and known, else the ungrouped point of that number.</summary>
    public LBornPoint? GetBornPoint(string? group, int number)
    {
        var map = !string.IsNullOrWhiteSpace(group) && GroupBornPoints.TryGetValue(group, out var grouped) ? grouped : BornPoints;
        return map.GetValueOrDefault(number);
    }

    /// <summary>The list under a key, made when missing.</summary>
    public static List<T> ListAt<TKey, T>(IDictionary<TKey, List<T>> map, TKey key)
        where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = new List<T>();
            map.Add(key, list);
        }

        return list;
    }

    private SortedDictionary<int, LBornPoint> GroupOf(string group)
    {
        if (!GroupBornPoints.TryGetValue(group, out var map))
        {
            map = new SortedDictionary<int, LBornPoint>();
            GroupBornPoints.Add(group, map);
        }

        return map;
    }
}
