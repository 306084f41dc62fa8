/*
 * Builds a run's state machine from its setting and starts it at room choice. OnInit creates the
 * machine, ties a play state to each room name through AddRoom, and then lets AddStates append the
 * standard states. It returns false at the first blank name or missing room setting, before the
 * standard states exist. OnPlay relies on those states, so it needs an OnInit that succeeded.
 */
using Client.Dungeon.Rooms;
using Client.Dungeon.Run;
using Client.Dungeon.Settings;
using Engine.Diagnostics;
using yvLockstep;
using RunDungeon = Client.Dungeon.Run.Dungeon;

namespace Client.Tests.Dungeon.Run;

/// <summary>
/// A single-player run wired as the dungeon templates wire one: a play state per room of the setting, named after its
/// room, then the seven standard states under their names; playing starts at room choice.
/// </summary>
public sealed class StandardDungeon : RunDungeon
{
    /// <summary>
    /// Throws on an unknown name, so a test stops at the lookup and not at a later null.
    /// </summary>
    public DungeonFSMState State(string name) => (DungeonFSMState)(Fsm!.GetStateByName(name) ?? throw new KeyNotFoundException(name));

    protected override bool OnInit()
    {
        Fsm = new DungeonFSM(this);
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

            // Add returns the state it stored, so the same object can be tied to the room.
            AddRoom<DungeonRoom>(roomName, Add(new PlayRoomFSMState()), roomSetting);
        }

        IsMultiMode = false;
        // Runs after the loop, which puts the room states ahead of the standard ones in AllNodes.
        AddStates();
        return true;
    }

    protected override void OnPlay()
    {
        // A null result means the state was not entered; that is logged and nothing is thrown.
        if (Fsm!.ChangeState(ChooseRoomFSMStateName) is null)
        {
            Log.Error("Play GenericDungeon failed.");
        }
    }

    private void AddStates()
    {
        Add(new ChooseRoomFSMState()).Name = ChooseRoomFSMStateName;
        Add(new BuildHeroesFSMState()).Name = BuildHeroesFSMStateName;
        Add(new ContinueDungeonFSMState()).Name = ContinueDungeonFSMStateName;
        Add(new LinkRoomFSMState()).Name = LinkRoomFSMStateName;
        Add(new LoadRoomFSMState()).Name = LoadRoomFSMStateName;
        Add(new SettleRoomFSMState()).Name = SettleRoomFSMStateName;
        Add(new SettleDungeonFSMState()).Name = SettleDungeonFSMStateName;
    }

    private DungeonFSMState Add(DungeonFSMState state)
    {
        // Links state and machine in both directions. Fsm must be set by then, which is why OnInit
        // assigns it first.
        state.OwnerGraph = Fsm;
        Fsm!.AllNodes.Add(state);
        return state;
    }
}
