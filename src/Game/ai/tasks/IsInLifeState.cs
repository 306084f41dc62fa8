using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether the owner's life is in the named counted state.</summary>
public sealed class IsInLifeState : ConditionTask
{
    public string? StateName { get; set; }

    protected override Status OnCheck(Blackboard blackboard) =>
        StateName is not null && AIOwner.Of(blackboard).Life is { } life && life.IsInState(StateName) ? Status.Success : Status.Failure;
}
