using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>A room action that does all its work in the tick in which it starts.</summary>
public abstract class RoomAction : ActionTask
{
    protected sealed override void OnExecute(Blackboard blackboard) => EndAction(Act(RoomTask.Room(blackboard)));

    /// <summary>How the action ends: true with success, false with failure, no value as optional.</summary>
    protected abstract bool? Act(DungeonRoomBlackboard room);
}
