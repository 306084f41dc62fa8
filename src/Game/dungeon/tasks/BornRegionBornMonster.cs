using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Bears the monsters of entered trigger regions once their frame has come; they belong to no wave.</summary>
public sealed class BornRegionBornMonster : ActionTask
{
    public const string FailureText = "BornRegionMonster failed. MonsterId = {0}.";

    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        DueFrames.Handle(room.RegionBornMonsters, room.OwnerRoom.FrameCounter, static born => DueFrames.BornMonster(born, FailureText));
        EndAction(true);
    }
}
