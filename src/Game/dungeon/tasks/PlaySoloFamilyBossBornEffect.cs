using Client.Combat;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Shows a plain born effect where the family boss will appear.</summary>
public sealed class PlaySoloFamilyBossBornEffect : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        if (FamilyBossBornPoint.Find(room) is not { } point)
        {
            return false;
        }

        MonsterManager.CreateMonsterBornEffect(point.BornPosition, 0, null, null);
        return true;
    }
}
