using System.Numerics;
using Client.Combat.Random;
using Client.Core.Messenger;
using Client.Core.Session;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Resources;
using Engine.Assets;
using Engine.Core;
using Engine.Core.Templates;
using Engine.Diagnostics;
using Engine.Loop;
using yvLockstep;
using yvMath;
using EngineHost = Engine.Loop.Host;

namespace Client.Dungeon.Host;

/// <summary>
/// The one host of the dungeon simulation, on the persistent engine object "GameClientDL": the current run, the run's
/// random generators, the dungeon-server endpoint the scripts leave for a multi-player run, the loading of room
/// scenes, the root of the run's views and the lockstep engine's callbacks.
/// </summary>
public sealed partial class GameClientDL : Behaviour
{
    public const string DungeonInitedEvent = "DungeonInited";

    private const string ObjRootName = "ObjRoot";
    private const string XuanZhongBundle = "effect/bat_xuanzhong";
    private const string XuanZhongAsset = "bat_xuanzhong";

    // Far outside every room: the marker waits there until a monster view takes it.
    private static readonly Vector3 _parkedMarker = new(99999, 99999, 0);

    private static GameClientDL? _instance;

    private GameObject? _objRoot;

    public GameClientDL() => ReadSeedsFromClock();

    /// <summary>The single host; the boot creates it before any run can start.</summary>
    public static GameClientDL Instance =>
        _instance ?? throw new InvalidOperationException("the dungeon host \"GameClientDL\" has not been created");

    /// <summary>The host, or none before the boot has created it: for readers for which no host means no run.</summary>
    internal static GameClientDL? InstanceOrNone => _instance;

    /// <summary>The dungeon of the current or next run; -1 means no run.</summary>
    public int CurrentDungeonId { get; set; }

    public Run.Dungeon? CurrentDungeon { get; set; }

    /// <summary>Dungeon-server domain for TCP, tried first.</summary>
    public string ServerDomain { get; set; } = string.Empty;

    /// <summary>Dungeon-server address for TCP when <see cref="ServerDomain"/> is blank.</summary>
    public string ServerHost { get; set; } = string.Empty;

    public int ServerTcpPort { get; set; }

    /// <summary>Kept for the scripts only.</summary>
    public int ServerUdpPort { get; set; }

    /// <summary>The run's index on the dungeon server, sent when attaching.</summary>
    public int DungeonIndex { get; set; }

    /// <summary>The run's token, sent when attaching.</summary>
    public string DungeonToken { get; set; } = string.Empty;

    public string ServerWebSocketDomain { get; set; } = string.Empty;

    public int ServerWebSocketPort { get; set; }

    /// <summary>Greater than 0: the WebSocket link uses TLS.</summary>
    public int ServerWebSocketUsingSSL { get; set; }

    /// <summary>The request that holds the current room's scene template.</summary>
    public AssetRequest? mapRequest { get; set; }

    /// <summary>The request of the target-marker effect.</summary>
    public GameObjectRequest? xuanZhongRequest { get; set; }

    /// <summary>The target-marker instance.</summary>
    public GameObject? xuanZhongObj { get; set; }

    /// <summary>The run's simulation generator, replaced at every dungeon start and continue.</summary>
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

    /// <summary>Parent of every view object of a run; made again when something destroyed it.</summary>
    public GameObject objRoot => _objRoot is { IsDestroyed: false } root ? root : _objRoot = new GameObject(ObjRootName, GameObject.World);

    /// <summary>
    /// Forgets the last team run's dungeon server: its endpoint, and its index and token with it, so that a later run
    /// never attaches with a run's credentials that ended.
    /// </summary>
    public void ClearDungeonServer()
    {
        ServerDomain = string.Empty;
        ServerHost = string.Empty;
        ServerWebSocketDomain = string.Empty;
        ServerTcpPort = 0;
        ServerUdpPort = 0;
        ServerWebSocketPort = 0;
        ServerWebSocketUsingSSL = 0;
        DungeonIndex = 0;
        DungeonToken = string.Empty;
    }

    /// <summary>The wall clock's ticks the last run's start read for its generator's seed, kept so a recording of the run can give them back.</summary>
    public long RunClockTicks { get; internal set; }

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

    /// <summary>Once per process, when the app module has loaded: binds the setting managers and the dungeon manager, then seeds <see cref="DungeonRng"/>.</summary>
    public void InitDL()
    {
        Run.SettingManagers.InitAll();
        SeedDungeonRng();
    }

    /// <summary>
    /// Builds <see cref="CurrentDungeon"/> for <see cref="CurrentDungeonId"/> from its template's class. A failure ends
    /// the run request as well (id -1): keeping the id would refuse every later start until the hall is entered again.
    /// </summary>
    public bool InitDungeon()
    {
        var setting = DungeonSettingManager.Instance.GetDungeonSetting(CurrentDungeonId);
        if (setting is null)
        {
            Log.Error("Can't find dungeon by dungeonId {0}", CurrentDungeonId);
            CurrentDungeonId = -1;
            return false;
        }

        var dungeonClass = DungeonClassTable.Choose(setting.DungeonTemplate, MultiPlayerTest.IsMultiPlayer);
        var dungeon = DungeonClassTable.Create(dungeonClass);
        if (dungeon is null)
        {
            Log.Error("No run class " + dungeonClass + " is built for dungeon " + setting.Name + ".");
        }

        CurrentDungeon = dungeon;
        if (dungeon is null || !dungeon.Init(setting))
        {
            Log.Error("Init dungeon " + setting.Name + " failed.");
            CurrentDungeon = null;
            CurrentDungeonId = -1;
            return false;
        }

        dungeon.Blackboard.InitialRounds = DungeonRng.Rounds;
        Messenger.Broadcast(DungeonInitedEvent);
        return true;
    }

    public void PlayDungeon()
    {
        if (CurrentDungeon is { IsInit: true } dungeon)
        {
            dungeon.Play();
        }
    }

    public void ContinuePlay()
    {
        if (CurrentDungeon is { IsInit: true } dungeon)
        {
            dungeon.Continue();
        }
    }

    /// <summary>Forgets the run; its rooms, views and requests are left to their owners.</summary>
    public void ResetDungeon() => CurrentDungeon = null;

    /// <summary>Drops the whole run and its visuals, the marker and the room's scene, and resets the lockstep world; the dungeon id stays.</summary>
    public void FullClear()
    {
        if (CurrentDungeon is { } dungeon)
        {
            dungeon.AllHeroes.Clear();
            dungeon.AllRooms.Clear();
            if (dungeon.CurrentRoom?.Forward is { } forward)
            {
                EngineObject.Destroy(forward.GameObject);
            }
        }

        CurrentDungeon = null;
        ClearVisualObjects();
        if (xuanZhongObj is not null)
        {
            EngineObject.Destroy(xuanZhongObj);
            xuanZhongObj = null;
        }

        xuanZhongRequest?.Release(true);
        xuanZhongRequest = null;
        mapRequest?.Release();
        mapRequest = null;
        LockStepManager.Reset();
    }

    /// <summary>Destroys "ObjRoot" with every view under it and starts an empty one.</summary>
    public void ClearVisualObjects()
    {
        EngineObject.Destroy(_objRoot);
        _objRoot = new GameObject(ObjRootName, GameObject.World);
    }

    /// <summary>
    /// Starts loading the room's scene on the quick queue; its completion converts it. False, with the error logged,
    /// when no request could be made: the caller has no scene to wait for. A refused or missing bundle ends the request
    /// failed (<see cref="AssetRequest.IsFailed"/>) instead.
    /// </summary>
    public bool StartLoadRoomAsset(DungeonRoomSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var assets = AssetManager.Instance;
        mapRequest = assets?.LoadAsset(setting.MapAssetBundleName, setting.MapAssetName, OnRoomSceneLoaded, AssetBundleLoadQueue.Quick);
        if (mapRequest is null)
        {
            Log.Error("room scene {0} of bundle {1} cannot be requested{2}", setting.MapAssetName, setting.MapAssetBundleName,
                assets is null ? ": there is no asset manager" : string.Empty);
            return false;
        }

        return true;
    }

    /// <summary>Starts loading the target marker on the instance pool's normal queue.</summary>
    public void StartLoadXuanZhongAsset()
    {
        var pool = GameObjectPool.Instance;
        if (pool is null)
        {
            Log.Error("the target marker cannot be requested: there is no instance pool");
            return;
        }

        xuanZhongRequest = pool.Request(XuanZhongBundle, XuanZhongAsset, OnXuanZhongLoaded, AssetBundleLoadQueue.Normal);
    }

    /// <summary>Converts the current room's scene into logic objects; a conversion that throws is logged and the run goes on with what was converted.</summary>
    public void ForwardGame()
    {
        var room = CurrentDungeon?.CurrentRoom;
        if (room?.Forward is not { } forward)
        {
            Log.Error("there is no room scene to convert");
            return;
        }

        try
        {
            forward.Forward(forward.GameObject, room);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Forward game failed.");
        }
    }

    /// <summary>An engine object under "ObjRoot", keeping its world placement, on which a factory puts the views of one actor.</summary>
    public GameObject NewGameObject(string name)
    {
        var go = new GameObject(name, GameObject.World);
        go.Transform.SetParent(objRoot.Transform);
        return go;
    }

    /// <summary>Movement is not predicted on this client: frames carry the moves.</summary>
    public void PredictMovement()
    {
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
    }

    protected override void Start() => LTime.targetFrameRate = (uint)(ShellAccess.Status?.TargetFramerate ?? ShellAccess.LogicFrameRate);

    protected override void OnDestroy()
    {
        LockStepManager.UnInit();
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void OnRoomSceneLoaded(AssetRequest request)
    {
        // A failed request stays in mapRequest: the room-loading state stops the run with its error.
        if (request.IsFailed)
        {
            return;
        }

        var room = CurrentDungeon?.CurrentRoom;
        if (room is null)
        {
            Log.Error("room scene {0} of bundle {1} arrived without a current room", request.AssetName, request.AssetBundleName);
            return;
        }

        if (SceneTemplate(request) is not { } template)
        {
            return;
        }

        var scene = template.Instantiate(GameObject.World);
        scene.Transform.Position = Vector3.Zero;
        scene.SetActive(true);
        room.Forward = scene.AddComponent<GameForward>();
        ForwardGame();
        EngineHost.Current?.NotifySceneLoaded();
    }

    // A scene that cannot be built fails its request, so that the room-loading state stops the run instead of waiting.
    private static Template? SceneTemplate(AssetRequest request)
    {
        string? error;
        if (request.Asset is not { Kind: AssetKind.Template } asset)
        {
            error = "it is not a scene template";
        }
        else if (GameObjectPool.Instance?.Templates is not { } templates)
        {
            error = "there is no instance pool to read its components";
        }
        else
        {
            try
            {
                return templates.Parse($"{asset.BundleName}:{asset.Name}", asset.Bytes);
            }
            catch (Exception e) when (e is TemplateException or InvalidOperationException)
            {
                error = e.Message;
            }
        }

        request.SetFailed($"the room scene {request.AssetName} of bundle {request.AssetBundleName} cannot be built: {error}");
        return null;
    }

    private void OnXuanZhongLoaded(GameObjectRequest request)
    {
        if (request.IsFailed || request.obj is not { } marker)
        {
            Log.Error("the target marker {0} of bundle {1} did not load: {2}", request.AssetName, request.AssetBundleName, request.Error);
            return;
        }

        xuanZhongObj = marker;
        marker.Transform.SetParent(Transform, worldPositionStays: false);
        marker.Transform.LocalPosition = _parkedMarker;
        marker.Transform.LocalScale = Transform.LocalScale;
        marker.SetActive(true);
    }
}
