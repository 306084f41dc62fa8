using Client.Dungeon.Rooms;
using Client.Dungeon.Run;

namespace Client.Dungeon.Tasks;

/// <summary>Room action: the scripts hear that the player's hero died in this run's dungeon.</summary>
public sealed class ReportHeroDead : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        DungeonManager.Instance.ReportHeroDead(RunSetting.Of(room).Id);
        return true;
    }
}
