namespace Client.Dungeon.Run;

/// <summary>The standard settlement of the run, which closes the link; a class of its own so that the team run names its every state.</summary>
public class MultiPlayerSettleDungeonFSMState : SettleDungeonFSMState
{
}
