using Client.Combat.Random;
using Client.Shell;
using Engine.Core;
using Engine.Loop;
using yvLockstep;
using yvMath;

namespace Client.Dungeon.Host;

/// <summary>
/// The one host of the dungeon simulation, on the persistent engine object "GameClientDL": the current run, the run's
/// random generators, the root of the run's views and the lockstep engine's callbacks.
/// </summary>
public sealed partial class GameClientDL : Behaviour
{
    private const string ObjRootName = "ObjRoot";

    private static GameClientDL? _instance;

    private GameObject? _objRoot;

    public GameClientDL() => ReadSeedsFromClock();

    /// <summary>The single host; the boot creates it before any run can start.</summary>
    public static GameClientDL Instance =>
        _instance ?? throw new InvalidOperationException("the dungeon host \"GameClientDL\" has not been created");

    /// <summary>The host, or none before the boot has created it: for readers for which no host means no run.</summary>
    internal static GameClientDL? InstanceOrNone => _instance;

    public Run.Dungeon? CurrentDungeon { get; set; }

    /// <summary>The run's generator, replaced at every dungeon start and continue.</summary>
    public TarnRandom? Random { get; set; }

    /// <summary>Seed of <see cref="DungeonRng"/>; the scripts may overwrite it before a run starts.</summary>
    public ulong DungeonRngInitState { get; set; }

    /// <summary>Stream selector of <see cref="DungeonRng"/>; the scripts may overwrite it before a run starts.</summary>
    public ulong DungeonRngInitSeq { get; set; }

    /// <summary>
    /// The run's generator for the dungeon's structure (room records, room and neighbour choice): every client that
    /// seeds it with the same pair and draws in the same order builds the same run.
    /// </summary>
    public PCG32Random DungeonRng { get; } = new();

    /// <summary>
    /// The spirit-orb chance's generator, seeded with the run: drawing it from a process-wide generator that is never
    /// re-seeded would let two runs with one seed drop different orbs.
    /// </summary>
    public PCG32Random LingQiRng { get; } = new();

    /// <summary>Index that the next local frame gets.</summary>
    public int LocalFrameIndex { get; set; }

    /// <summary>Parent of every view object of a run.</summary>
    public GameObject objRoot => _objRoot is { IsDestroyed: false } root ? root : _objRoot = new GameObject(ObjRootName, GameObject.World);

    /// <summary>The seed fields' defaults: the wall clock's ticks, read twice, state first.</summary>
    internal void ReadSeedsFromClock()
    {
        DungeonRngInitState = (ulong)WallClock.Ticks;
        DungeonRngInitSeq = (ulong)WallClock.Ticks;
    }

    /// <summary>Seeds <see cref="DungeonRng"/> with the two seed fields, and <see cref="LingQiRng"/> with the state on the next stream; draw counts restart at 0.</summary>
    public void SeedDungeonRng()
    {
        DungeonRng.SRandom(DungeonRngInitState, DungeonRngInitSeq);
        LingQiRng.SRandom(DungeonRngInitState, unchecked(DungeonRngInitSeq + 1));
    }

    /// <summary>Binds the run's setting managers to the scripts once the app module has loaded, then seeds <see cref="DungeonRng"/>.</summary>
    public void InitDL()
    {
        Run.SettingManagers.InitAll();
        SeedDungeonRng();
    }

    /// <summary>An engine object under "ObjRoot", on which a factory puts the views of one actor.</summary>
    public GameObject NewGameObject(string name)
    {
        var go = new GameObject(name, GameObject.World);
        go.Transform.SetParent(objRoot.Transform);
        return go;
    }

    protected override void Awake()
    {
        _instance = this;
        if (GameObject.Transform.Parent is null)
        {
            World.MarkPersistent(GameObject);
        }

        _objRoot = new GameObject(ObjRootName, GameObject.World);
        LockStepManager.Init(OnExecuteSyncFrame, OnLockstepUpdate, OnRecycleSyncFrame);
        _localFrame = new GameDLSyncFrame();
    }

    protected override void Start() => LTime.targetFrameRate = (uint)(GameClient.Instance?.TargetFramerate ?? GameClient.LogicFrameRate);

    protected override void OnDestroy()
    {
        LockStepManager.UnInit();
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
