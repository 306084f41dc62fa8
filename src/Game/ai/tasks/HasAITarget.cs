using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether the AI holds the target the type names. An undefined type only fails: trees test it before any other target task.</summary>
public sealed class HasAITarget : ConditionTask
{
    public MonsterAITargetType TargetType { get; set; }

    protected override Status OnCheck(Blackboard blackboard)
    {
        var ai = AIOwner.Of(blackboard);
        return AITargets.IsDefined(TargetType) && AITargets.Get(ai, TargetType) is not null ? Status.Success : Status.Failure;
    }
}
