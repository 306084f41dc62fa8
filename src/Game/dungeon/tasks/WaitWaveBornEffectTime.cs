using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Waits out the longest born effect of the next wave; a longer effect lengthens the wait for good.</summary>
public sealed class WaitWaveBornEffectTime : Wait
{
    protected override void OnExecute(Blackboard blackboard)
    {
        if (NextWave.Of(RoomTask.Room(blackboard)).Monsters is { } monsters)
        {
            WaitTime = DueFrames.LongestBornEffect(WaitTime, monsters);
        }

        base.OnExecute(blackboard);
    }
}
