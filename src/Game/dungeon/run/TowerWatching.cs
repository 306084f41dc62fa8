namespace Client.Dungeon.Run;

/// <summary>The team run of the tower-watching template: the team flow unchanged, its own class so the template has one.</summary>
public class TowerWatching : MultiPlayerDungeon
{
}
