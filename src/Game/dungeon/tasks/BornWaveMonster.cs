using Client.Core.Messenger;
using Client.Combat;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Bears the next wave into its own map, makes it the current wave and announces it with the room's wave count and
/// its time-out. A wave without extra info has no time-out: it clears the previous wave's, so that the time-out it
/// announces and the one the room counts against agree.
/// </summary>
public sealed class BornWaveMonster : ActionTask
{
    public const string WaveBornMonsterInfoEvent = "WaveBornMonsterInfo";
    public const string FailureText = "BornWaveMonster failed. MonsterId = {0}, wave = {1}.";

    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        var next = NextWave.Of(room);
        if (next.Monsters is not { } monsters)
        {
            EndAction(true);
            return;
        }

        if (!room.Waves.TryGetValue(next.Number, out var members))
        {
            members = new SortedDictionary<uint, LMonster>();
            room.Waves.Add(next.Number, members);
        }

        foreach (var born in monsters)
        {
            if (DueFrames.BornMonster(born, FailureText, next.Number) is { } monster)
            {
                monster.WaveIndex = next.Number;
                members[monster.gameObject!.GetInstanceID()] = monster;
            }
        }

        room.CurrentWave = next.Number;
        room.WaveBornMonsterTimeOutCounter = 0;
        room.CurrentWaveBornMonsterExtraInfo = next.ExtraInfo;
        int timeOut = next.ExtraInfo?.TimeOut ?? 0;
        Messenger<int, int, int>.Broadcast(WaveBornMonsterInfoEvent, room.CurrentWave, room.OwnerRoom.Setting.WaveBornMonsters.Count, timeOut);
        EndAction(true);
    }
}
