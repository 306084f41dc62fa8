using Client.Dungeon.Rooms;

namespace Client.Dungeon.Tasks;

/// <summary>
/// The current wave has lasted its time-out: each evaluation of a wave with a positive time-out counts one frame, so
/// the tree evaluating it once per tick times the wave out on the time-out-th tick after its birth. A wave without a
/// time-out neither counts nor times out.
/// </summary>
public sealed class IsCurrentWaveTimeOut : RoomCondition
{
    protected override bool Holds(DungeonRoomBlackboard room)
    {
        if (room.CurrentWaveBornMonsterExtraInfo is not { TimeOut: > 0 } info)
        {
            return false;
        }

        room.WaveBornMonsterTimeOutCounter++;
        return room.WaveBornMonsterTimeOutCounter >= info.TimeOut;
    }
}
