using Client.Combat;
using Client.Combat.Sdf;
using Client.Core.Messenger;
using Client.Dungeon.Settings;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>
/// One room of a run: its record, its blackboard, its scene converter, its game component and its wall map. Room
/// classes put their rules into the hooks; the base hooks do nothing.
/// </summary>
public class DungeonRoom
{
    private const string PausedChangedEvent = "DungeonPausedChanged";

    private bool _isPaused;

    public string Name { get; private set; } = string.Empty;

    /// <summary>The run that owns the room.</summary>
    public Run.Dungeon? OwnerDungeon { get; private set; }

    public DungeonRoomSetting Setting { get; private set; } = new();

    /// <summary>A new one at every initialisation.</summary>
    public DungeonRoomBlackboard? RoomBlackboard { get; private set; }

    /// <summary>The converter of the loaded room scene; null while no scene is loaded.</summary>
    public GameForward? Forward { get; set; }

    public LGameDL? GameDL { get; set; }

    /// <summary>The rules have been built.</summary>
    public bool IsInit { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Single-player pause; every write is announced as "DungeonPausedChanged", also one that changes nothing.</summary>
    public bool IsPaused
    {
        get => _isPaused;
        set
        {
            _isPaused = value;
            Messenger<bool>.Broadcast(PausedChangedEvent, value);
        }
    }

    /// <summary>Frames played in this entry into the room.</summary>
    public int FrameCounter { get; set; }

    /// <summary>The state that plays this room.</summary>
    public Run.DungeonFSMState? RoomFSMState { get; private set; }

    /// <summary>The room's wall map; null when the room template carries no wall image.</summary>
    public SDFMap? SDFMapData { get; set; }

    /// <summary>A room of class T linked to its run, record and play state; the state takes the room's name.</summary>
    public static T Create<T>(Run.Dungeon owner, string roomName, Run.DungeonFSMState roomFSMState, DungeonRoomSetting roomSetting)
        where T : DungeonRoom, new()
    {
        ArgumentNullException.ThrowIfNull(roomFSMState);
        var room = new T
        {
            Setting = roomSetting ?? throw new ArgumentNullException(nameof(roomSetting)),
            Name = roomName,
            OwnerDungeon = owner,
            RoomFSMState = roomFSMState,
        };
        roomFSMState.Name = roomName;
        if (roomFSMState is Run.PlayRoomFSMState playState)
        {
            playState.Room = room;
        }

        return room;
    }

    /// <summary>Builds the room once, with a fresh blackboard; false when already built or when the room's hook fails.</summary>
    public bool Init()
    {
        if (IsInit)
        {
            return false;
        }

        RoomBlackboard = new DungeonRoomBlackboard(this);
        if (WorldDigest.enabled)
        {
            WorldDigest.Register("DungeonRoom:" + Name, RoomBlackboard);
        }

        if (!OnInit())
        {
            return false;
        }

        IsInit = true;
        Log.Info("DungeonRoom" + Name + " initialized.");
        return true;
    }

    public void Play()
    {
        if (IsPlaying)
        {
            Log.Error("DungeonRoom " + Name + " is already active.");
        }

        IsPlaying = true;

        // The rules run exactly while the room plays: on a room already playing the graph refuses the second start.
        InnerGraph?.StartGraph();
        OnPlay();
        Log.Info("DungeonRoom " + Name + " Playing");
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        OnStop();
        InnerGraph?.StopGraph();
        IsPlaying = false;
        Log.Info("DungeonRoom " + Name + " Stopped.");
    }

    /// <summary>Every entry into a built room: a clean blackboard, unpaused, frame 0, born effects and monster views ready for its largest wave, and a monster made ahead for each of its records.</summary>
    public void Reset()
    {
        if (!IsInit)
        {
            return;
        }

        RoomBlackboard!.Reset();
        RoomBlackboard.BornEffects?.Warm(LargestWave());
        if (RoomBlackboard.MonsterViews is { } views)
        {
            WarmKnownLooks(views);
            views.Warm(LargestWave());
        }

        // Orbs and loot lie until picked, which may be only when the room ends: as many views as every death could leave.
        if (RoomBlackboard.DropViews is { } drops)
        {
            drops.Warm(LMonster.MostExpOrbs * MonsterCount(), MonsterCount());
            if (DropViewPool.ShowsViews && MonsterLootSettingManager.Instance.IsReady)
            {
                WarmLootLooks(drops);
            }
        }

        RoomBlackboard.ExpOrbs?.Warm(LMonster.MostExpOrbs * MonsterCount());
        RoomBlackboard.DropLoots?.Warm(MonsterCount());
        if (RoomBlackboard.MonsterStock is { } stock)
        {
            WarmMonsterStock(stock);
        }

        IsPaused = false;
        FrameCounter = 0;
        OnReset();
    }

    /// <summary>Right before the room plays: no two layers meet except the room's pairs.</summary>
    public virtual void SetLayerCollidable()
    {
        for (int a = 0; a <= LLayer.Max; a++)
        {
            for (int b = 0; b <= LLayer.Max; b++)
            {
                LPhysics2D.SetLayerCollidable(a, b, false);
            }
        }

        // The pairs that meet in a room, each both ways, in this order; read at the call, since scripts may renumber layers.
        Meet(LLayer.Hero, LLayer.MonsterProjectile);
        Meet(LLayer.Hero, LLayer.DropItem);
        Meet(LLayer.Hero, LLayer.Trigger);
        Meet(LLayer.HeroMinion, LLayer.MonsterProjectile);
        Meet(LLayer.HeroTower, LLayer.MonsterProjectile);
        Meet(LLayer.Monster, LLayer.HeroProjectile);
        Meet(LLayer.Monster, LLayer.Monster);
        Meet(LLayer.Obstacle, LLayer.HeroProjectile);
        Meet(LLayer.Obstacle, LLayer.MonsterProjectile);
        Meet(LLayer.Obstacle, LLayer.Monster);
        Meet(LLayer.HeroMultiProjectile, LLayer.HeroProjectile);
        Meet(LLayer.HeroMultiProjectile, LLayer.Monster);
        Meet(LLayer.HeroMultiProjectile, LLayer.MonsterProjectile);
        Meet(LLayer.HeroMultiProjectile, LLayer.Obstacle);
        Meet(LLayer.MonsterMultiProjectile, LLayer.HeroProjectile);
        Meet(LLayer.MonsterMultiProjectile, LLayer.Hero);
        Meet(LLayer.MonsterMultiProjectile, LLayer.Obstacle);
    }

    protected virtual bool OnInit() => true;

    protected virtual void OnPlay()
    {
    }

    protected virtual void OnStop()
    {
    }

    protected virtual void OnReset()
    {
    }

    private DungeonRoomBehaviourTree? InnerGraph => (RoomFSMState as Run.PlayRoomFSMState)?.InnerGraph;

    // Monsters whose record an earlier room already read get views with their model loaded, as many as one wave shows;
    // the others' records are read only when they are made, so their views take a model at their first birth.
    private void WarmKnownLooks(Combat.MonsterViewPool views)
    {
        var most = new SortedDictionary<int, int>();
        var wave = new SortedDictionary<int, int>();
        foreach (var entries in Setting.WaveBornMonsters.Values)
        {
            wave.Clear();
            foreach (var born in entries)
            {
                wave[born.Id] = wave.GetValueOrDefault(born.Id) + 1;
            }

            foreach (var (id, count) in wave)
            {
                most[id] = Math.Max(most.GetValueOrDefault(id), count);
            }
        }

        foreach (var (id, count) in most)
        {
            if (Settings.MonsterSettingManager.Instance.KnownSetting(id) is { } setting)
            {
                views.WarmLook(setting, count);
            }
        }
    }

    // A monster for each entry of the room's records, of its record's shape when an earlier room read the record, else
    // of the plain shape: reading it here would run the scripts.
    private void WarmMonsterStock(Combat.MonsterStock stock)
    {
        var shapes = new List<Combat.MonsterShape>();
        var counts = new Dictionary<Combat.MonsterShape, int>();
        foreach (var group in BornGroups())
        {
            foreach (var born in group)
            {
                var known = Settings.MonsterSettingManager.Instance.KnownSetting(born.Id);
                var shape = known is null ? Combat.MonsterShape.Plain : Combat.MonsterShape.Of(known);
                if (counts.TryAdd(shape, 0))
                {
                    shapes.Add(shape);
                }

                counts[shape]++;
            }
        }

        foreach (var shape in shapes)
        {
            stock.Warm(shape, counts[shape]);
        }
    }

    // The most born effects one wave of the room shows at once.
    private int LargestWave()
    {
        int largest = 0;
        foreach (var wave in Setting.WaveBornMonsters.Values)
        {
            largest = Math.Max(largest, wave.Count);
        }

        return largest;
    }

    // What each monster of the room's records drops follows from the values drawn for it when the record was read, and
    // the roll only reads them: its loot's looks can wait ready, as many of each as the room drops.
    private void WarmLootLooks(DropViewPool views)
    {
        var counts = new SortedDictionary<int, int>();
        foreach (var group in BornGroups())
        {
            foreach (var born in group)
            {
                CountLoots(counts, born.LootDropId, born.LootDropCount, born.LootRandomValues);
                CountLoots(counts, born.LootDropId2, born.LootDropCount2, born.LootRandomValues2);
            }
        }

        foreach (var (id, count) in counts)
        {
            if (LootSettingManager.Instance.GetLootSetting(id) is { } loot && loot.Type != (int)LootType.LingQi)
            {
                views.WarmLook(loot, count);
            }
        }
    }

    private static void CountLoots(SortedDictionary<int, int> counts, int dropId, int dropCount, IReadOnlyList<uint> values)
    {
        if (dropId <= 0 || dropCount <= 0)
        {
            return;
        }

        foreach (int id in MonsterLootSettingManager.Instance.RandMonsterLoots(dropId, dropCount, values))
        {
            if (id > 0)
            {
                counts[id] = counts.GetValueOrDefault(id) + 1;
            }
        }
    }

    private IEnumerable<List<MonsterBornSetting>> BornGroups() =>
        Setting.WaveBornMonsters.Values.Concat(Setting.TimeBornMonsters.Values).Concat(Setting.RegionBornMonsters.Values).Concat(Setting.DeathTriggerMonsters.Values);

    // Every monster the room's records bear: by wave, by time, by region, standing in regions and by death triggers.
    private int MonsterCount()
    {
        int count = Setting.RegionMonsters.Count;
        foreach (var group in BornGroups())
        {
            count += group.Count;
        }

        return count;
    }

    private static void Meet(int a, int b) => LPhysics2D.SetLayerCollidable(a, b, true);
}
