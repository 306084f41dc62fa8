using Client.Combat;
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The living monsters vanish, without rewards, before the next world boss comes.</summary>
public sealed class DieCurrentSoloWorldBoss : RoomAction
{
    protected override bool? Act(DungeonRoomBlackboard room)
    {
        var living = new List<LLife>();
        foreach (var monster in room.Monsters.Values)
        {
            if (monster.Life is { IsDead: false } life)
            {
                living.Add(life);
            }
        }

        foreach (var life in living)
        {
            life.Disappear();
        }

        return true;
    }
}
