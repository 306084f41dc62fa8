using Client.Combat;
using Client.Core.Messenger;
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Client.Dungeon.Host;
using Client.Tests.Core.Script;
using Engine.Core;
using Engine.Diagnostics;
using yvLockstep;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

/// <summary>
/// A booted script host with room and surprise records, and a run "D7" whose state machine holds the five room
/// states, plain stand-ins under the three room-choice names, and the play states of rooms "A" and "B". Tests fill
/// "Rooms" and "Surprises" and read the events in <see cref="Events"/>.
/// </summary>
public sealed class RoomFlowWorld : IDisposable
{
    private const string Records = """
        Surprises = {}
        LuaSurpriseSettingManager = {}
        function LuaSurpriseSettingManager:GetSurpriseSetting(id) return Surprises[id] end
        function LuaSurpriseSettingManager:RandSurpriseId(id) return 0 end
        LifeAttribute = {}
        function LifeAttribute:GetMaxMP() return LuaLong.New(100) end
        Rooms.A = { Name = 'A', MapAssetBundleName = 'rooms/flow', MapAssetName = 'flow', EntranceAssetBundleName = 'e/a', EntranceAssetName = 'ea', EntranceMarkerSprite = 'ma', TimeBornMonsters = { { Time = 1, BornSetting = { Id = 1 } } } }
        Rooms.B = { Name = 'B', MapAssetBundleName = 'rooms/flow', MapAssetName = 'flow', EntranceAssetBundleName = 'e/b', EntranceAssetName = 'eb', EntranceMarkerSprite = 'mb', TimeBornMonsters = { { Time = 1, BornSetting = { Id = 2 } } } }
        """;

    private static readonly string[] WatchedEvents = ["SettleRoom", "SettleDungeonEntered", "ChangeLoadingShow", DungeonFSMState.LoadingProgressEvent];

    private readonly List<(string Name, Delegate Listener)> listeners = new();

    public RoomFlowWorld(SampleBundles bundles, DungeonType type = DungeonType.Normal)
    {
        Scripts = new DungeonScripts(bundles);
        Scripts.Run(Records);
        SurpriseSettingManager.Instance.Init();
        Listen<string>(DungeonFSMState.LoadingProgressEvent, text => Events.Add("LoadingProgress " + text));
        Listen<bool>("ChangeLoadingShow", show => Events.Add("ChangeLoadingShow " + show));
        Listen<int>("SettleDungeonEntered", id => Events.Add("SettleDungeonEntered " + id));
        Callback settled = () => Events.Add("SettleRoom");
        Messenger.AddListener("SettleRoom", settled);
        listeners.Add(("SettleRoom", settled));
        Dungeon = new FlowDungeon();
        Dungeon.Init(new DungeonSetting
        {
            Id = 7,
            Name = "D7",
            DungeonType = type,
            Stages = [new DungeonStageSetting { Rooms = [new RoomRandomSetting { Name = "A", Sole = 1 }], AttribFactors = [new StageClearAttribFactor()] }],
        });
        DL.CurrentDungeon = Dungeon;
        Dungeon.Play();
    }

    public DungeonScripts Scripts { get; }

    public GameClientDL DL => Scripts.DL;

    public CapturingLogSink Log => Scripts.Log;

    public FlowDungeon Dungeon { get; }

    public DungeonBlackboard Blackboard => Dungeon.Blackboard;

    public List<string> Events { get; } = new();

    public string? StateName => Dungeon.Fsm!.CurrentState?.Name;

    /// <summary>Enters a state by name the way the run's own changes do.</summary>
    public void Enter(string stateName) => Dungeon.Fsm!.ChangeState(stateName);

    /// <summary>Updates of the run's state machine, as the logic ticks or simulated frames give them.</summary>
    public void Update(int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Dungeon.OnGameUpdate();
        }
    }

    /// <summary>A converter on a scene object of the engine world, as the host gives a loaded room.</summary>
    public GameForward Scene() => new GameObject("scene", Scripts.Scripts.Host.World).AddComponent<GameForward>();

    /// <summary>Makes the named room current, built and reset, as loading leaves it.</summary>
    public DungeonRoom Current(string roomName)
    {
        Dungeon.ChangeRoom(roomName);
        var room = Dungeon.CurrentRoom!;
        if (!room.IsInit)
        {
            room.Init();
        }

        room.Reset();
        return room;
    }

    public void Dispose()
    {
        // Records left to their finalizers would hand their script copies to whatever host runs then.
        foreach (var hero in Dungeon.AllHeroes.Values)
        {
            hero.Dispose();
        }

        foreach (var (name, listener) in listeners)
        {
            switch (listener)
            {
                case Callback<string> text:
                    Messenger<string>.RemoveListener(name, text);
                    break;
                case Callback<bool> flag:
                    Messenger<bool>.RemoveListener(name, flag);
                    break;
                case Callback<int> number:
                    Messenger<int>.RemoveListener(name, number);
                    break;
                case Callback plain:
                    Messenger.RemoveListener(name, plain);
                    break;
            }
        }

        DL.CurrentDungeon = null;
        SurpriseSettingManager.Instance.ClearCache();
        Scripts.Dispose();
    }

    private void Listen<T>(string name, Callback<T> listener)
    {
        Messenger<T>.AddListener(name, listener);
        listeners.Add((name, listener));
    }

    /// <summary>The room states of a single-player run with stand-ins for room choice, and rooms "A" and "B".</summary>
    public sealed class FlowDungeon : RunDungeon
    {
        protected override bool OnInit()
        {
            var fsm = new DungeonFSM(this);
            Fsm = fsm;
            Add<DungeonFSMState>(fsm, ChooseRoomFSMStateName);
            Add<DungeonFSMState>(fsm, BuildHeroesFSMStateName);
            Add<DungeonFSMState>(fsm, ContinueDungeonFSMStateName);
            Add<LinkRoomFSMState>(fsm, LinkRoomFSMStateName);
            Add<LoadRoomFSMState>(fsm, LoadRoomFSMStateName);
            Add<SettleRoomFSMState>(fsm, SettleRoomFSMStateName);
            Add<SettleDungeonFSMState>(fsm, SettleDungeonFSMStateName);
            foreach (var name in new[] { "A", "B" })
            {
                AddRoom<DungeonRoom>(name, Add<PlayRoomFSMState>(fsm, name), DungeonRoomSettingManager.Instance.GetRoomSetting(name, Setting!.Id)!);
            }

            return true;
        }

        private static T Add<T>(DungeonFSM fsm, string name)
            where T : DungeonFSMState, new()
        {
            var state = fsm.AddNode<T>();
            state.Name = name;
            return state;
        }
    }
}
