using Engine.Diagnostics;

namespace Client.Dungeon.Run;

/// <summary>The team run's first state: it only hands over to opening the link, one update later.</summary>
public class MultiPlayerDungeonOpenedFSMState : DungeonFSMState
{
    protected override void OnEnter() => Log.Info(GetType().Name + " entered.");

    protected override void OnUpdate() => OwnerFSM?.ChangeState(MultiPlayerDungeon.ReconnectGameWorldFSMStateName);
}
