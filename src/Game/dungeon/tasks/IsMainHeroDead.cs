using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The player's hero lies dead; before it exists it is not dead.</summary>
public sealed class IsMainHeroDead : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.OwnerRoom.GameDL?.PlayerHero?.Life is { IsDead: true };
}
