namespace Client.Dungeon.Rooms;

/// <summary>The duel room of a league game, with the duel's rules as they stand.</summary>
public class LeagueGamePvpRoom : PvpRoom
{
}
