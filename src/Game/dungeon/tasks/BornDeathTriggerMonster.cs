using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Bears the monsters that a fallen death-trigger group calls in, once their frame has come; they belong to no wave.</summary>
public sealed class BornDeathTriggerMonster : ActionTask
{
    public const string FailureText = "BornDeathTriggerMonster failed. MonsterId = {0}.";

    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        DueFrames.Handle(room.DeathTriggerMonsters, room.OwnerRoom.FrameCounter, static born => DueFrames.BornMonster(born, FailureText));
        EndAction(true);
    }
}
