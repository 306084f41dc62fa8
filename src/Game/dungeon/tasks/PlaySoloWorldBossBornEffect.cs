using Client.Combat;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Shows the born effects of the room's pending region-born entries ahead of the world boss; the entries stay.</summary>
public sealed class PlaySoloWorldBossBornEffect : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        foreach (var entries in room.RegionBornMonsters.Values)
        {
            foreach (var entry in entries)
            {
                if (!entry.HideBornEffect && entry.BornPoint >= 0)
                {
                    MonsterManager.CreateMonsterBornEffect(entry);
                }
            }
        }

        return true;
    }
}
