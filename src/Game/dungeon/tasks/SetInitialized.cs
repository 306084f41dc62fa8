using Client.Core.Messenger;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: the room's start-up actions are done, announced with the room's name.</summary>
public sealed class SetInitialized : RoomAction
{
    public const string InitializedEvent = "DungeonRoomInitialized";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        room.IsInitialized = true;
        Messenger<string>.Broadcast(InitializedEvent, room.OwnerRoom.Setting.Name);
        return true;
    }
}
