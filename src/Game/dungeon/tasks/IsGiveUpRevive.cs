using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The player gave up the revive offer.</summary>
public sealed class IsGiveUpRevive : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.IsGiveUpRevive;
}
