using Client.Core.Messenger;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: one frame off the server-announced settle countdown, shown at each frame; it ends as optional.</summary>
public sealed class CountDownSettleRoom : RoomAction
{
    public const string ShowCountdownEvent = "ShowSettleRoomCountdown";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        if (room.SettleRoomCountdown > 0)
        {
            room.SettleRoomCountdown--;
            Messenger<int>.Broadcast(ShowCountdownEvent, (int)room.SettleRoomCountdown);
        }

        return null;
    }
}
