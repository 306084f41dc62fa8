/*
 * Scans the room's heroes at each check, stopping at the first match.
 */
using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Some hero of the room other than the player's lies dead.</summary>
public sealed class IsSubHeroDead : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room)
    {
        var player = room.OwnerRoom.GameDL?.PlayerHero;
        var heroes = room.HeroesInKeyOrder;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            // With no player hero the reference test excludes nobody; a hero without Life counts
            // as not dead.
            if (!ReferenceEquals(hero, player) && hero.Life is { IsDead: true })
            {
                return true;
            }
        }

        return false;
    }
}
