using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Shows the born effects of the timed monsters that are due; they stay due until they are born.</summary>
public sealed class PlayTimeMonsterBornEffect : ActionTask
{
    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        var timed = TimeMonsters.Table(room);
        for (int i = room.TimeMonsterIndex, end = TimeMonsters.DueEnd(room); i < end; i++)
        {
            foreach (var born in timed.Values[i])
            {
                DueFrames.PlayBornEffect(born);
            }
        }

        EndAction(true);
    }
}
