using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Some hero of the room other than the player's lies dead.</summary>
public sealed class IsSubHeroDead : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room)
    {
        var player = room.OwnerRoom.GameDL?.PlayerHero;
        foreach (var hero in room.Heroes.Values)
        {
            if (!ReferenceEquals(hero, player) && hero.Life is { IsDead: true })
            {
                return true;
            }
        }

        return false;
    }
}
