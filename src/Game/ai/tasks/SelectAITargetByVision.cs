using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Chooses the nearest enemy within the owner's sight.</summary>
public sealed class SelectAITargetByVision : SelectAITargetByRadius
{
    public override FScalar GetRadius(MonsterAIBlackboard blackboard)
    {
        ArgumentNullException.ThrowIfNull(blackboard);
        return blackboard.MonsterAI.Vision;
    }
}
