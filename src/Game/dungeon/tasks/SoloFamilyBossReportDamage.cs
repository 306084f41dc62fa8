using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Asks the scripts to report the damage dealt to the family boss.</summary>
public sealed class SoloFamilyBossReportDamage : RoomAction
{
    public const string ReportDamageEvent = "FamilyBossReportDamage";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        BossDamageReport.ReportFirst(room, ReportDamageEvent);
        return true;
    }
}
