using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Bears every due timed entry and moves past it; ends as optional so that the room's other branches go on.</summary>
public sealed class BornTimeMonster : ActionTask
{
    public const string FailureText = "BornTimeMonster failed. MonsterId = {0}, frame = {1}.";

    protected override void OnExecute(Blackboard blackboard)
    {
        var room = RoomTask.Room(blackboard);
        var timed = TimeMonsters.Table(room);
        for (int end = TimeMonsters.DueEnd(room); room.TimeMonsterIndex < end; room.TimeMonsterIndex++)
        {
            int frame = timed.Keys[room.TimeMonsterIndex];
            foreach (var born in timed.Values[room.TimeMonsterIndex])
            {
                DueFrames.BornMonster(born, FailureText, frame);
            }
        }

        EndAction();
    }
}
