using Client.Core.Messenger;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>Waits the next wave's delay (none without its extra info) and announces a solo wave before it comes.</summary>
public sealed class WaitWaveBornDelayTime : Wait
{
    public const string ShowXianMoComingEvent = "ShowXianMoComing";

    protected override void OnExecute(Blackboard blackboard)
    {
        var next = NextWave.Of(RoomTask.Room(blackboard));
        WaitTime = next.ExtraInfo?.DelayTime ?? 0;
        if (next.IsSolo)
        {
            Messenger.Broadcast(ShowXianMoComingEvent);
        }

        base.OnExecute(blackboard);
    }
}
