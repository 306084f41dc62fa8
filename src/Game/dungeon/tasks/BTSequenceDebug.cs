using Engine.Diagnostics;
using yvLockstep;

namespace Client.Dungeon.Tasks;

/// <summary>A sequencer that logs each of its executions with the frame, for tracing a room tree.</summary>
public sealed class BTSequenceDebug : BTSequencer
{
    public override Status OnExecute(Blackboard blackboard)
    {
        Log.Info("BTSequencer {0} Execute, LTime.frameIndex = {1}", Name, LTime.frameIndex);
        return base.OnExecute(blackboard);
    }
}
