using Client.Core.Messenger;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: the message goes out as an event without argument; a blank message sends nothing.</summary>
public sealed class BroadcastMessage : RoomAction
{
    public string Message { get; set; } = string.Empty;

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        if (!string.IsNullOrWhiteSpace(Message))
        {
            Messenger.Broadcast(Message);
        }

        return true;
    }
}
