using Client.DungeonLink;
using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>A state the run registers for the scripts to enter: it closes the link and stays.</summary>
public class GameWorldDisconnectedFSMState : DungeonFSMState
{
    public override void OnDungeonEvent(DungeonEvent dungeonEvent, DungeonEventArgs? args) => StopOnForceClose(dungeonEvent, args);

    protected override void OnEnter()
    {
        Log.Info(GetType().Name + " entered.");
        AnnounceLoading(MultiPlayerDungeon.GameWorldDisconnectedFSMStateName);
        if (GameWorldClient.InstanceOrNone is { Status: not ConnectionStatus.Disconnected } link)
        {
            link.Close();
        }
    }
}
