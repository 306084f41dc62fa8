using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>Every monster of the current wave is gone; wave 0, never born, counts as cleared.</summary>
public sealed class IsCurrentWaveCleared : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room) => !room.Waves.TryGetValue(room.CurrentWave, out var wave) || wave.Count == 0;
}
