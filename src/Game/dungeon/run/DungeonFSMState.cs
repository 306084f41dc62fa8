using Client.Shell;
using yvLockstep;

namespace Client.Dungeon.Run;

/// <summary>
/// The base of every state of a run, the rooms' play states included: the hooks through which game-state events and
/// the dungeon server's notifications reach the current state.
/// </summary>
public class DungeonFSMState : FSMState
{
    /// <summary>The run of the state machine that owns the state.</summary>
    public Dungeon? OwnerDungeon => (OwnerFSM as DungeonFSM)?.OwnerDungeon;

    public virtual void OnGameEvent(GameStateEvent gameStateEvent, GameStateEventArgs? args)
    {
    }

    public virtual void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args)
    {
    }

    public virtual void OnNotifyLeaveDungeon(DungeonEventArgs? args)
    {
    }
}
