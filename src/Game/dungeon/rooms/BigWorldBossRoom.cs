namespace Client.Dungeon.Rooms;

/// <summary>A multi-player room against up to two big-world bosses that the scripts announce and close.</summary>
public class BigWorldBossRoom : MultiPlayerRoom
{
}
