using Client.Core.Messenger;
using Client.Dungeon.Rooms;
using Client.Dungeon.Settings;

namespace Client.Dungeon.Tasks;

/// <summary>
/// Room action: the run's progress in percent, rounded up: the rooms to clear in the stages before the current one
/// and the rooms passed in it, of the rooms to clear in all stages. A run with no room to clear is at 0.
/// </summary>
public sealed class RefreshDungeonProgress : RoomAction
{
    public const string ProgressEvent = "RefreshDungeonProgress";

    protected override bool? Act(DungeonRoomBlackboard room)
    {
        var run = RoomTask.Dungeon(room).Blackboard;
        Messenger<int>.Broadcast(ProgressEvent, Percent(RunSetting.Of(room).Stages, run.CurrentStageIndex, run.CurrentRoomPass));
        return true;
    }

    /// <summary>Whole numbers throughout, so every client shows the same figure.</summary>
    public static int Percent(IReadOnlyList<DungeonStageSetting> stages, int stageIndex, int roomPass)
    {
        long total = 0;
        long done = roomPass;
        for (int i = 0; i < stages.Count; i++)
        {
            total += stages[i].ClearCount;
            if (i < stageIndex)
            {
                done += stages[i].ClearCount;
            }
        }

        if (total <= 0)
        {
            return 0;
        }

        long scaled = done * 100;
        long quotient = scaled / total;
        return (int)(scaled % total > 0 ? quotient + 1 : quotient);
    }
}
