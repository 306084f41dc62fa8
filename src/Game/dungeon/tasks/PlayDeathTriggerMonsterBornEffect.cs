using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Shows the born effects of death-trigger monsters that are on their way.</summary>
public sealed class PlayDeathTriggerMonsterBornEffect : ActionTask
{
    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        DueFrames.Handle(room.DeathTriggerMonsterEffects, room.OwnerRoom.FrameCounter, DueFrames.PlayBornEffect);
        EndAction(true);
    }
}
