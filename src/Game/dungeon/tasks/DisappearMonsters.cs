using Client.Combat;
using Client.Dungeon.Rooms;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>The monsters the player hero has left more than two units behind vanish without drops.</summary>
public sealed class DisappearMonsters : RoomAction
{
    private static readonly FScalar _leftBehind = FScalar.FromInt32(2);
    private readonly List<LMonster> _leaving = new();

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        if (room.Monsters.Count == 0 || room.OwnerRoom.GameDL?.PlayerHero?.transform is not { } hero)
        {
            return true;
        }

        // Collected first: a vanishing monster leaves the room's maps.
        foreach (var monster in room.Monsters.Values)
        {
            if (monster.transform is { } at && at.position.y + _leftBehind < hero.position.y)
            {
                _leaving.Add(monster);
            }
        }

        foreach (var monster in _leaving)
        {
            monster.Life?.Disappear();
        }

        _leaving.Clear();
        return true;
    }
}
