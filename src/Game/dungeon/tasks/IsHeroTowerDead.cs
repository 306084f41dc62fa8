using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>No hero tower of the room is left.</summary>
public sealed class IsHeroTowerDead : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.HeroTowers.Count == 0;
}
