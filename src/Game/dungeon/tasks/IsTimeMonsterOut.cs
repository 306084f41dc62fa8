/*
 * Tests the room's frame counter against the timed-birth key at TimeMonsterIndex.
 */
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The next time monsters' frame has come.</summary>
public sealed class IsTimeMonsterOut : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room)
    {
        var timeMonsters = room.OwnerRoom.Setting.TimeBornMonsters;
        int next = room.TimeMonsterIndex;
        // Count is tested first: with no entry left, Keys[next] would throw.
        return next < timeMonsters.Count && room.OwnerRoom.FrameCounter >= timeMonsters.Keys[next];
    }
}
