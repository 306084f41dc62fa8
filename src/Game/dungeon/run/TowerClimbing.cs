namespace Client.Dungeon.Run;

/// <summary>A run of its own template that plays as the generic one.</summary>
public sealed class TowerClimbing : GenericDungeon;
