using Client.Combat;
using Client.Core.Script;
using Client.Core.Session;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;
using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>
/// One run: its setting, its rooms by name, the hero records that travel from room to room, its state machine and its
/// blackboard. Concrete runs are the templates' subclasses, which make the state machine and the rooms in <see cref="OnInit"/>.
/// </summary>
public class Dungeon
{
    public const string ChooseRoomFSMStateName = "ChooseRoomFSMState";
    public const string BuildHeroesFSMStateName = "BuildHeroesFSMState";
    public const string ContinueDungeonFSMStateName = "ContinueDungeonFSMState";
    public const string LinkRoomFSMStateName = "LinkRoomFSMState";
    public const string LoadRoomFSMStateName = "LoadRoomFSMState";
    public const string SettleRoomFSMStateName = "SettleRoomFSMState";
    public const string SettleDungeonFSMStateName = "SettleDungeonFSMState";

    private const string NewAbilitiesPoolEvent = "NewAbilitiesPool";

    public string Name { get; private set; } = string.Empty;

    public DungeonSetting? Setting { get; set; }

    public DungeonBlackboard Blackboard { get; private set; } = new();

    public SortedDictionary<string, DungeonRoom> AllRooms { get; } = new(StringComparer.Ordinal);

    /// <summary>By hero name in ordinal order, the one order every client of a run walks them in.</summary>
    public SortedDictionary<string, SHero> AllHeroes { get; } = new(StringComparer.Ordinal);

    public bool IsMultiMode { get; set; }

    public bool IsInit { get; private set; }

    public DungeonRoom? CurrentRoom { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsContinue { get; set; }

    public DungeonFSM? Fsm { get; protected set; }

    /// <summary>Prepares the run; false when the setting has no stages or the template's initialisation fails.</summary>
    public bool Init(DungeonSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        Setting = setting;
        Name = setting.Name;
        Blackboard = new DungeonBlackboard();
        if (setting.Stages.Count == 0)
        {
            Log.Error("Dungeon " + Name + " hasn't stages.");
            return false;
        }

        Blackboard.IsLastRoomPassed = false;
        Blackboard.IsFinished = false;
        Blackboard.IsSettled = false;
        Blackboard.IsServerSettled = false;
        Blackboard.IsRevived = false;
        Blackboard.DungeonId = setting.Id;
        Blackboard.IsLowEffect = SettingManager.Instance.IsLowEffect;
        Blackboard.CurrentStageIndex = 0;
        Blackboard.CurrentRoomPass = 0;
        Blackboard.NextRoomName = string.Empty;
        if (!OnInit())
        {
            return false;
        }

        LuaMessenger.Broadcast_Int(NewAbilitiesPoolEvent, (int)setting.DungeonType);
        IsPlaying = false;
        IsContinue = false;
        IsInit = true;
        return true;
    }

    /// <summary>Starts a new run: the state machine's graph starts, then the template's <see cref="OnPlay"/>.</summary>
    public void Play() => Start(resume: false);

    /// <summary>As <see cref="Play"/>, resuming a saved run.</summary>
    public void Continue() => Start(resume: true);

    public void Stop()
    {
        if (!IsPlaying)
        {
            Log.Error("Dungeon isn't active.");
            return;
        }

        IsPlaying = false;
    }

    /// <summary>Makes the named room the current one; it is neither initialised nor reset here.</summary>
    public bool ChangeRoom(string? roomName)
    {
        if (string.IsNullOrWhiteSpace(roomName))
        {
            Log.Error("Invalid room.");
            return false;
        }

        if (!AllRooms.TryGetValue(roomName, out var room))
        {
            Log.Error("Can't find room by name " + roomName);
            return false;
        }

        CurrentRoom = room;
        return true;
    }

    public void ResetCurrentRoom() => CurrentRoom = null;

    /// <summary>One update of the state machine: the current state's update while it runs.</summary>
    public virtual void OnGameUpdate() => Fsm?.UpdateGraph();

    public virtual void OnGameEvent(GameStateEvent gameStateEvent, GameStateEventArgs? args)
    {
        if (Fsm?.CurrentState is DungeonFSMState state)
        {
            state.OnGameEvent(gameStateEvent, args);
        }
    }

    public virtual void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args)
    {
        if (Fsm?.CurrentState is DungeonFSMState state)
        {
            state.OnDungeonEvent(dungeonEvent, args);
        }
    }

    /// <summary>Removes one player's hero: from the current room when it is there, and its record from the run.</summary>
    public void RemoveHero(uint roleId)
    {
        var gameDL = RoomCtx.GameDL;
        if (gameDL is null)
        {
            Log.Error("remove hero RoomCtx.GameDL is null");
        }
        else if (gameDL.GetHeroByRoleId(roleId) is { } hero)
        {
            var blackboard = CurrentRoom?.RoomBlackboard;
            uint id = hero.gameObject?.GetInstanceID() ?? 0;
            if (blackboard is not null && blackboard.Heroes.ContainsKey(id))
            {
                blackboard.Heroes.Remove(id);
                blackboard.Lives.Remove(id);
            }

            hero.Release();
        }

        foreach (var (name, record) in AllHeroes)
        {
            if (record.HeroRoleId == roleId)
            {
                AllHeroes.Remove(name);
                break;
            }
        }
    }

    /// <summary>For the templates: a room of class T added under its name; none for a blank name, and none, with the error logged, for a name taken already.</summary>
    public T? AddRoom<T>(string? roomName, DungeonFSMState roomFSMState, DungeonRoomSetting roomSetting)
        where T : DungeonRoom, new()
    {
        if (string.IsNullOrWhiteSpace(roomName))
        {
            return null;
        }

        if (AllRooms.ContainsKey(roomName))
        {
            Log.Error("Room " + roomName + " is in the dungeon already.");
            return null;
        }

        var room = DungeonRoom.Create<T>(this, roomName, roomFSMState, roomSetting);
        AllRooms.Add(roomName, room);
        return room;
    }

    /// <summary>The template's initialisation: makes the state machine and the rooms.</summary>
    protected virtual bool OnInit() => true;

    /// <summary>Run by <see cref="Play"/> and <see cref="Continue"/> once the graph started: the template enters its first state.</summary>
    protected virtual void OnPlay()
    {
    }

    /// <summary>The template's room of its family for a room template name; none in the base.</summary>
    protected virtual DungeonRoom? CreateViaRoomTemplate(string roomName, string roomTemplate, DungeonFSMState roomFSMState, DungeonRoomSetting roomSetting) => null;

    /// <summary>
    /// A play state of <paramref name="playState"/> for each room of the run's record, its room made from the room's
    /// template; false, with the error logged, at the first room that cannot be made.
    /// </summary>
    protected bool CreateRooms(DungeonFSM fsm, Func<DungeonFSMState> playState)
    {
        foreach (string? roomName in Setting!.Rooms)
        {
            if (string.IsNullOrWhiteSpace(roomName))
            {
                Log.Error("Invalid roomName.");
                return false;
            }

            var roomSetting = DungeonRoomSettingManager.Instance.GetRoomSetting(roomName, Setting.Id);
            if (roomSetting is null)
            {
                Log.Error("Can't find room setting by name " + roomName);
                return false;
            }

            if (CreateViaRoomTemplate(roomName, roomSetting.RoomTemplate, AddState(fsm, playState()), roomSetting) is null)
            {
                Log.Error("Create room " + roomName + " failed.");
                return false;
            }
        }

        return true;
    }

    /// <summary>Adds a state to the run's graph.</summary>
    protected static DungeonFSMState AddState(DungeonFSM fsm, DungeonFSMState state)
    {
        state.OwnerGraph = fsm;
        fsm.AllNodes.Add(state);
        return state;
    }

    private void Start(bool resume)
    {
        if (IsPlaying)
        {
            Log.Error("Dungeon is already active.");
            return;
        }

        var fsm = Fsm ?? throw new InvalidOperationException($"the run {Name} has no state machine: its template makes one when it is initialised");
        IsPlaying = true;
        if (resume)
        {
            IsContinue = true;
        }

        fsm.StartGraph();
        OnPlay();
    }
}
