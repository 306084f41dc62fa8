using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>A question about the room, answered afresh at every evaluation; the room trees hand it the room's blackboard.</summary>
public abstract class RoomCondition : ConditionTask
{
    protected sealed override Status OnCheck(Blackboard blackboard) => Holds(RoomTask.Room(blackboard)) ? Status.Success : Status.Failure;

    protected abstract bool Holds(DungeonRoomBlackboard room);
}
