using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Shows the born effects of trigger-region monsters that are on their way.</summary>
public sealed class PlayRegionBornMonsterBornEffect : ActionTask
{
    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        DueFrames.Handle(room.RegionBornMonsterEffects, room.OwnerRoom.FrameCounter, DueFrames.PlayBornEffect);
        EndAction(true);
    }
}
