using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: a dead player hero of a single-player tower-watching room comes back at full life.</summary>
public sealed class ReviveSoloTowerWatchingHero : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        room.OwnerRoom.GameDL?.PlayerHero?.Life?.Revive();
        return true;
    }
}
