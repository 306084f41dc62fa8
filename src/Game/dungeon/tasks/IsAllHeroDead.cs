using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>No hero keeps the room alive: robots never do, and neither does a room without heroes.</summary>
public sealed class IsAllHeroDead : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room)
    {
        foreach (var hero in room.Heroes.Values)
        {
            if (!hero.IsRobot && hero.Life is { IsDead: false })
            {
                return false;
            }
        }

        return true;
    }
}
