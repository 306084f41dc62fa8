namespace Client.Dungeon.Rooms;

/// <summary>The boss room of a league game, with the kill-demon rules as they stand.</summary>
public class LeagueGamePveRoom : KillDemonRoom
{
}
