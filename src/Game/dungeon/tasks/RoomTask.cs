using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>The room a room task runs on: its tree hands every task the room's own blackboard.</summary>
internal static class RoomTask
{
    public static DungeonRoomBlackboard Room(Blackboard blackboard) =>
        blackboard as DungeonRoomBlackboard ?? throw new ArgumentException("a room task runs on a room blackboard", nameof(blackboard));

    public static Run.Dungeon Dungeon(DungeonRoomBlackboard room) =>
        room.OwnerRoom.OwnerDungeon ?? throw new InvalidOperationException("a room task runs in a room of a run");
}
