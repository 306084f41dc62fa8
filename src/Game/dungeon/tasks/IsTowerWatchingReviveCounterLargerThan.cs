using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The tower-watching revive countdown is above the value; without a countdown it is not.</summary>
public sealed class IsTowerWatchingReviveCounterLargerThan : RoomCondition
{
    public int Value { get; set; }

    protected override bool Holds(DungeonRoomBlackboard room) =>
        TowerWatchingReviveCounter.TryGet(room, out int counter) && Value < counter;
}
