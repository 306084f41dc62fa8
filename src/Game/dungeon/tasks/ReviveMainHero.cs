using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: a dead player hero comes back at full life; a living one fails the action.</summary>
public sealed class ReviveMainHero : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        if (room.OwnerRoom.GameDL?.PlayerHero?.Life is not { IsDead: true } life)
        {
            return false;
        }

        life.Revive();
        return true;
    }
}
