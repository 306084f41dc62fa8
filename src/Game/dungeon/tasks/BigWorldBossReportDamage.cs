using Client.Core.Messenger;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Tells the scripts to report the damage done to the big-world bosses.</summary>
public sealed class BigWorldBossReportDamage : RoomAction
{
    public const string ReportDamageEvent = "BigWorldBossReportDamage";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        Messenger.Broadcast(ReportDamageEvent);
        return true;
    }
}
