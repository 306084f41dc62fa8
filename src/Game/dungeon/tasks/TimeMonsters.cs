using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;

namespace Client.Dungeon.Tasks;

/// <summary>
/// The entries of the room's timed births that are due: from the first one not yet born, while their frame is not
/// past the room's; each task asks anew, so entries that fall due during the born-effect wait join the same birth.
/// </summary>
internal static class TimeMonsters
{
    /// <summary>The index after the last due entry.</summary>
    public static int DueEnd(DungeonRoomBlackboard room)
    {
        var timed = room.OwnerRoom.Setting.TimeBornMonsters;
        int end = room.TimeMonsterIndex;
        while (end < timed.Count && timed.Keys[end] <= room.OwnerRoom.FrameCounter)
        {
            end++;
        }

        return end;
    }

    public static SortedList<int, List<MonsterBornSetting>> Table(DungeonRoomBlackboard room) => room.OwnerRoom.Setting.TimeBornMonsters;
}
