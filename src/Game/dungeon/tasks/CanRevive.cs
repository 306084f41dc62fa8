using Client.Dungeon.Rooms;
using Client.Dungeon.Run;

namespace Client.Dungeon.Tasks;

/// <summary>The scripts allow a revive in this run's dungeon.</summary>
public sealed class CanRevive : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => DungeonManager.Instance.CanRevive(RunSetting.Of(room).Id);
}
