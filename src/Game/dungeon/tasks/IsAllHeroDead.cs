using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>No hero keeps the room alive: robots never do, and neither does a room without heroes.</summary>
public sealed class IsAllHeroDead : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room)
    {
        var heroes = room.HeroesInKeyOrder;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (!hero.IsRobot && hero.Life is { IsDead: false })
            {
                return false;
            }
        }

        return true;
    }
}
