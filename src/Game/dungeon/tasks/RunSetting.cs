using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;

namespace Client.Dungeon.Tasks;

/// <summary>The dungeon record of the run a room task plays in; a run in play always has one.</summary>
internal static class RunSetting
{
    public static DungeonSetting Of(DungeonRoomBlackboard room) =>
        RoomTask.Dungeon(room).Setting ?? throw new InvalidOperationException("a room task runs in a run with a dungeon record");
}
