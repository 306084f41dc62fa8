using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Waits out the longest born effect of the due timed monsters; a longer effect lengthens the wait for good.</summary>
public sealed class WaitTimeBornEffectTime : Wait
{
    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        var timed = TimeMonsters.Table(room);
        for (int i = room.TimeMonsterIndex, end = TimeMonsters.DueEnd(room); i < end; i++)
        {
            WaitTime = DueFrames.LongestBornEffect(WaitTime, timed.Values[i]);
        }

        base.OnExecute(blackboard);
    }
}
