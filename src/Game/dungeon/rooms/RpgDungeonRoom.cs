namespace Client.Dungeon.Rooms;

/// <summary>The room of an RPG dungeon: the generic rules as they stand.</summary>
public class RpgDungeonRoom : GenericRoom
{
}
