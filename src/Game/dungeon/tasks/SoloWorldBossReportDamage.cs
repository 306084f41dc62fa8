using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Asks the scripts to report the damage dealt to the world boss.</summary>
public sealed class SoloWorldBossReportDamage : RoomAction
{
    public const string ReportDamageEvent = "WorldBossReportDamage";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        BossDamageReport.ReportFirst(room, ReportDamageEvent);
        return true;
    }
}
