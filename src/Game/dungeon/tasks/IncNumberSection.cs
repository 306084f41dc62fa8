/*
 * Advances the number section found for the room by one and logs the count after the step.
 */
using Client.Dungeon.Rooms;
using Engine.Diagnostics;

namespace Client.Dungeon.Tasks;

/// <summary>Counts one more scroller section as served.</summary>
public sealed class IncNumberSection : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        // A room without a section is no failure: nothing is counted and the result is still true.
        if (NumberSection.Of(room) is { } section)
        {
            section.Value++;
            Log.Info("NumberSection: {0}", section.Value);
        }

        return true;
    }
}
