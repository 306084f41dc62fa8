using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether the target is alive and, unless it is only followed, not hiding.</summary>
public sealed class IsAITargetAvailable : ConditionTask
{
    public MonsterAITargetType TargetType { get; set; }

    protected override Status OnCheck(Blackboard blackboard)
    {
        var target = AITargets.Get(AIOwner.Of(blackboard), TargetType);
        if (target is null || target.IsDead)
        {
            return Status.Failure;
        }

        return TargetType != MonsterAITargetType.FollowTarget && target.IsInState(AITargets.HidingState) ? Status.Failure : Status.Success;
    }
}
