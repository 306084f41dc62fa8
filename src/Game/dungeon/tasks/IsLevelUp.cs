using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Some hero of the room gained levels since its last ability choice; heroes without a run record are passed over.</summary>
public sealed class IsLevelUp : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room)
    {
        var records = RoomTask.Dungeon(room).AllHeroes;
        var heroes = room.HeroesInKeyOrder;
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (hero.Storage?.HeroName is { } name && records.TryGetValue(name, out var record) && record.LevelAdded > 0)
            {
                return true;
            }
        }

        return false;
    }
}
