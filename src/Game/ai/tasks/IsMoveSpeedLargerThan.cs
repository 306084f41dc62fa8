using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether the owner's base movement speed is above (or at) the value; without a movement it fails.</summary>
public sealed class IsMoveSpeedLargerThan : ConditionTask
{
    public bool EqualIncluded { get; set; }

    public FScalar Value { get; set; }

    protected override Status OnCheck(Blackboard blackboard)
    {
        if (AIOwner.Movement(AIOwner.Of(blackboard)) is not { } movement)
        {
            return Status.Failure;
        }

        return (EqualIncluded ? movement.Speed >= Value : movement.Speed > Value) ? Status.Success : Status.Failure;
    }
}
