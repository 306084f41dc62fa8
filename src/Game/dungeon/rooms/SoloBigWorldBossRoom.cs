namespace Client.Dungeon.Rooms;

/// <summary>The big-world boss room played alone: there are no other players whose heroes' reports could arrive.</summary>
public class SoloBigWorldBossRoom : BigWorldBossRoom
{
}
