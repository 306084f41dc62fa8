using Client.Core.Messenger;
using Client.Core.Script.Binding;
using Client.Core.Session;
using Client.Dungeon.Host;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Client.Shell;
using Client.Shell.LoginRoad;
using Client.Shell.States;
using Client.Tests.Dungeon.Host;
using Client.Tests.DungeonLink;
using Client.Ui;
using Engine.Core;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Shell.States;

/// <summary>
/// The real states on a headless host with the client root, the dungeon host and the reconnect manager, without a
/// connection or scripts. What the states say to the rest of the client is heard on the messenger and written down
/// in order in <see cref="Heard"/>; a run double records what reaches it.
/// </summary>
internal sealed class StateWorld : IDisposable
{
    private static readonly string[] PlainKeys =
    [
        MessengerKeyDefine.Key_Logout, MessengerKeyDefine.Key_SdkLoginFail, MessengerKeyDefine.Key_GameServerConnected,
        MessengerKeyDefine.Key_GameServerConnectFailed, MessengerKeyDefine.Key_GameServerDisconnected, MessengerKeyDefine.Key_PlayerAttachEnd,
    ];

    private readonly LuaEnv _env;
    private readonly Func<LuaEnv?> _previousEnv = UIManager.ScriptEnv;
    private readonly List<Action> _unlisten = [];
    private readonly GameState?[] _originals;

    public StateWorld()
    {
        ShellLuaClasses.Register();

        // This world has no asset manager: windows that earlier tables described would fail to load.
        UIManager.Instance.ForgetWindows();
        _env = new LuaEnv();
        UIManager.ScriptEnv = () => _env;
        World = new ShellWorld();
        var root = new GameObject("GameClient", World.Host.World);
        Client = root.AddComponent<GameClient>();
        Fsm = World.Add<GameFSM>(ShellWorld.BootObject);

        // Fresh real states, whatever earlier tests left in the slots; the table is put back as found.
        _originals = Enumerable.Range(0, (int)GameStateType.Count).Select(i => GameStateManager.Instance.GetState((GameStateType)i)).ToArray();
        GameState[] fresh = [new LoginState(), new ChooseRoleState(), new CreateRoleState(), new HallState(), new DungeonState(), new DeterministicLockstepState()];
        foreach (var state in fresh)
        {
            GameStateManager.Instance.Replace(state);
        }

        Reconnect = World.Add<ReconnectManager>("Networking");
        DL = new GameClientDLFixture(World.Host).DL;
        _ = new DungeonLinkFixture(World.Host);
        foreach (var key in PlainKeys)
        {
            Listen(key);
        }

        Listen<bool>(ReconnectManager.ChangeOffLineState, offline => "offline " + offline);
        Listen<string?>(MessengerKeyDefine.Key_PushConnectTips, text => text is null ? "connect tip closed" : "connect tip " + text);
        Listen<string>(MessengerKeyDefine.Key_PushScreenTips, text => "screen tip " + text);
        Listen<string>(MessengerKeyDefine.Key_LoadingTips, text => "loading tip " + text);
        Listen<LuaTable>(MessengerKeyDefine.Key_NewMsgBoxInfo, box => "box " + box.Get<string>("szContent"));
        Listen<int>(GameState.Key_GameStateChange, type => "enter " + (GameStateType)type);
    }

    public ShellWorld World { get; }

    public GameClient Client { get; }

    public GameFSM Fsm { get; }

    public ReconnectManager Reconnect { get; }

    public GameClientDL DL { get; }

    public List<string> Heard { get; } = [];

    public GameStateType? Current => Fsm.CurrentState?.StateType;

    /// <summary>Enters the state and forgets what its entry said.</summary>
    public void Enter(GameStateType type)
    {
        Fsm.ChangeState(type);
        Heard.Clear();
    }

    /// <summary>A run of the double class as the dungeon host's current one.</summary>
    public RunDouble Run(bool multi = true, bool settled = false, DungeonType type = DungeonType.Normal)
    {
        // Not initialised: the base's initialisation asks the scripts, which this world has not.
        var run = new RunDouble { IsMultiMode = multi, Setting = new DungeonSetting { Id = 5, Name = "D5", DungeonType = type } };
        run.Blackboard.IsSettled = settled;
        DL.CurrentDungeon = run;
        return run;
    }

    public void Dispose()
    {
        foreach (var unlisten in _unlisten)
        {
            unlisten();
        }

        World.Dispose();
        foreach (var state in _originals.OfType<GameState>())
        {
            GameStateManager.Instance.Replace(state);
        }

        UIManager.ScriptEnv = _previousEnv;
        _env.Dispose();
        UIManager.Instance.ForgetWindows();
    }

    private void Listen(string key)
    {
        Callback callback = () => Heard.Add(key);
        Messenger.AddListener(key, callback);
        _unlisten.Add(() => Messenger.RemoveListener(key, callback));
    }

    private void Listen<T>(string key, Func<T, string> line)
    {
        Callback<T> callback = value => Heard.Add(line(value));
        Messenger<T>.AddListener(key, callback);
        _unlisten.Add(() => Messenger<T>.RemoveListener(key, callback));
    }

    /// <summary>A run that records the events and updates it gets; its room, when given one, plays at once.</summary>
    public sealed class RunDouble : RunDungeon
    {
        public List<GameStateEvent> Events { get; } = [];

        public int Updates { get; private set; }

        public DungeonRoom PlayRoom()
        {
            var room = DungeonRoom.Create<DungeonRoom>(this, "R", new Client.Dungeon.Run.PlayRoomFSMState(), new DungeonRoomSetting());
            room.Play();
            CurrentRoom = room;
            return room;
        }

        public override void OnGameEvent(GameStateEvent gameStateEvent, GameStateEventArgs? args) => Events.Add(gameStateEvent);

        public override void OnGameUpdate() => Updates++;
    }
}
