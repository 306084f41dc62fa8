using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The run ends with this room: the run says so, or the room leads nowhere.</summary>
public sealed class IsLastRoom : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room)
    {
        var run = RoomTask.Dungeon(room).Blackboard;
        return run.NextRoomIsFinal
            || (string.IsNullOrWhiteSpace(run.NNBottomRoomName)
                && string.IsNullOrWhiteSpace(run.NNLeftRoomName)
                && string.IsNullOrWhiteSpace(run.NNTopRoomName)
                && string.IsNullOrWhiteSpace(run.NNRightRoomName));
    }
}
