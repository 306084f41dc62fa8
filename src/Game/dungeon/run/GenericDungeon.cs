using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>
/// The single-player run: one play state per room of the setting, named after its room, then the seven standard
/// states; playing starts at room choice. Its subclasses differ only in the rooms their templates make.
/// </summary>
public class GenericDungeon : Dungeon
{
    private readonly RoomTemplates _templates;

    public GenericDungeon()
        : this(RoomTemplates.WithGeneric()
            .Add<GenericRoom>("MultiPlayer")
            .Add<DuJieRoom>("DuJie")
            .Add<SoloWorldBossRoom>("SoloWorldBoss")
            .Add<SoloTowerWatchingRoom>("TowerWatching")
            .Add<PvpRoom>("Pvp")
            .Add<NumberGateRoom>("NumberGate")
            .Add<BigWorldJingYingRoom>("BigWorldJingYing")
            .Add<SoloBigWorldBossRoom>("BigWorldBoss"))
    {
    }

    /// <summary>For the families whose rooms are the generic one and those of their own templates only.</summary>
    protected GenericDungeon(RoomTemplates templates) => _templates = templates ?? throw new ArgumentNullException(nameof(templates));

    protected override bool OnInit()
    {
        var fsm = new DungeonFSM(this);
        Fsm = fsm;
        if (!CreateRooms(fsm, static () => new PlayRoomFSMState()))
        {
            return false;
        }

        IsMultiMode = false;
        AddStates();
        return true;
    }

    protected override void OnPlay()
    {
        // Looked up first: the machine treats an unknown name as a broken graph and throws, while a run that cannot
        // start is only logged here.
        var fsm = Fsm!;
        if (fsm.GetStateByName(ChooseRoomFSMStateName) is not { } choice || !fsm.ChangeState(choice))
        {
            Log.Error("Play GenericDungeon failed.");
        }
    }

    protected override DungeonRoom? CreateViaRoomTemplate(string roomName, string roomTemplate, DungeonFSMState roomFSMState, DungeonRoomSetting roomSetting) =>
        _templates.Create(this, roomName, roomTemplate, roomFSMState, roomSetting);

    /// <summary>The standard states, in the order room choice, hero building, continuing, linking, loading, settling the room, settling the dungeon.</summary>
    protected void AddStates()
    {
        var fsm = Fsm!;
        AddState(fsm, new ChooseRoomFSMState()).Name = ChooseRoomFSMStateName;
        AddState(fsm, new BuildHeroesFSMState()).Name = BuildHeroesFSMStateName;
        AddState(fsm, new ContinueDungeonFSMState()).Name = ContinueDungeonFSMStateName;
        AddState(fsm, new LinkRoomFSMState()).Name = LinkRoomFSMStateName;
        AddState(fsm, new LoadRoomFSMState()).Name = LoadRoomFSMStateName;
        AddState(fsm, new SettleRoomFSMState()).Name = SettleRoomFSMStateName;
        AddState(fsm, new SettleDungeonFSMState()).Name = SettleDungeonFSMStateName;
    }
}
