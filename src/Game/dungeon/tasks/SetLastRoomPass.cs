using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: the run records whether its last room was passed.</summary>
public sealed class SetLastRoomPass : RoomAction
{
    public bool Pass { get; set; }

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        RoomTask.Dungeon(room).Blackboard.IsLastRoomPassed = Pass;
        return true;
    }
}
