using Client.Combat;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Raises the air walls of entered trigger regions once their frame has come.</summary>
public sealed class BornRegionBornAirWall : ActionTask
{
    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        DueFrames.Handle(room.RegionBornAirWalls, room.OwnerRoom.FrameCounter, static wall => AirWallManager.CreateAirWall(wall));
        EndAction(true);
    }
}
