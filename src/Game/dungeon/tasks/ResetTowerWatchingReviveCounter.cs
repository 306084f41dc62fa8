using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: the tower-watching revive countdown starts again from its full length.</summary>
public sealed class ResetTowerWatchingReviveCounter : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        TowerWatchingReviveCounter.Reset(room);
        return true;
    }
}
