using yvLockstep;

namespace Client.Dungeon.Rooms;

/// <summary>The rules of one room as a tree, ticked by the room's play state once per simulated frame.</summary>
public class DungeonRoomBehaviourTree : BehaviourTree
{
}
