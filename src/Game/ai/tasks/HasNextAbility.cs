using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether an ability is chosen and can be cast now.</summary>
public sealed class HasNextAbility : ConditionTask
{
    protected override Status OnCheck(Blackboard blackboard) =>
        AIOwner.Blackboard(blackboard).NextAbility is { } ability && ability.CanSpell() ? Status.Success : Status.Failure;
}
