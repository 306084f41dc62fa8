using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: the player's kill-all is uploaded with the next frame.</summary>
public sealed class SyncKillAllMonster : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        (room.OwnerRoom.GameDL ?? throw new InvalidOperationException("the kill-all is uploaded by the room's game component")).SendKillAllMonster();
        return true;
    }
}
