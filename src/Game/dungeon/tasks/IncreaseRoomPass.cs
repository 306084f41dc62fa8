using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: the run counts one more room passed in its stage.</summary>
public sealed class IncreaseRoomPass : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        RoomTask.Dungeon(room).Blackboard.CurrentRoomPass++;
        return true;
    }
}
