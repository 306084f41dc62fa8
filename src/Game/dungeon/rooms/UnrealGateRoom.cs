namespace Client.Dungeon.Rooms;

/// <summary>The room of an unreal-gate dungeon: the generic rules as they stand.</summary>
public class UnrealGateRoom : GenericRoom
{
}
