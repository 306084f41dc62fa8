using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>The room has a wave after the current one.</summary>
public sealed class HasNextWaveMonster : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => room.OwnerRoom.Setting.WaveBornMonsters.ContainsKey(room.CurrentWave + 1);
}
