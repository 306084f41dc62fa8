using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: one frame off the tower-watching revive countdown.</summary>
public sealed class DecTowerWatchingReviveCounter : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        TowerWatchingReviveCounter.Decrease(room);
        return true;
    }
}
