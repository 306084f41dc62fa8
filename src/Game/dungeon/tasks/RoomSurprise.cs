using System.Globalization;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;

namespace Client.Dungeon.Tasks;

/// <summary>The surprise of the room in play, and the one kind of surprise there is.</summary>
internal static class RoomSurprise
{
    /// <summary>The run's current surprise; a room without its own keeps the earlier room's.</summary>
    public static SurpriseSetting? Current(DungeonRoomBlackboard room) => RoomTask.Dungeon(room).Blackboard.CurrentRoomSurpriseSetting;

    /// <summary>Throws for every kind but the loot drop; the play state logs it and the surprise stays unexecuted.</summary>
    public static void RequireDropLoot(SurpriseSetting surprise)
    {
        if (surprise.SurpriseType != (int)SurpriseEventType.DropLoot)
        {
            throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Surprise {0} not implemented", surprise.SurpriseType));
        }
    }

    public static bool Timed(SurpriseSetting surprise, SurpriseBornTiming timing) => surprise.BornTiming == (int)timing;
}
