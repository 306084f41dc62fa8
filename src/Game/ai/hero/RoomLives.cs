using Client.Combat;
using Client.Dungeon.Rooms;

namespace Client.Ai.Hero;

/// <summary>
/// A target task's candidates from the room, in the room's key order: its monsters and the heroes of other teams, or
/// its objects. The task asks every frame, and walking a sorted map allocates its walk stack each time, so each map is
/// read through a copy kept until the map changes: the room's own for its monsters and heroes, which every task
/// shares.
/// </summary>
internal sealed class RoomLives
{
    private readonly SortedValuesSnapshot<uint, LMonster> _destroyables = new();

    public void AddEnemies(List<LLife> lives, DungeonRoomBlackboard room, int? ownTeam)
    {
        AddLives(lives, room.MonstersInKeyOrder);
        var heroes = room.HeroesInKeyOrder;
        for (int i = 0; i < heroes.Count; i++)
        {
            if (heroes[i].Life is { } life && life.Team != ownTeam)
            {
                lives.Add(life);
            }
        }
    }

    public void AddDestroyables(List<LLife> lives, DungeonRoomBlackboard room) => AddLives(lives, _destroyables.Of(room.Destroyables));

    private static void AddLives(List<LLife> lives, IReadOnlyList<LMonster> monsters)
    {
        for (int i = 0; i < monsters.Count; i++)
        {
            if (monsters[i].Life is { } life)
            {
                lives.Add(life);
            }
        }
    }
}
