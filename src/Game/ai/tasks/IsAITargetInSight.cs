using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether the target's body is within the owner's sight around its body.</summary>
public sealed class IsAITargetInSight : ConditionTask
{
    public MonsterAITargetType TargetType { get; set; }

    protected override Status OnCheck(Blackboard blackboard)
    {
        var ai = AIOwner.Of(blackboard);
        var target = AITargets.Get(ai, TargetType);
        return target is not null && AITargets.IsInReach(ai, target, ai.Vision) ? Status.Success : Status.Failure;
    }
}
