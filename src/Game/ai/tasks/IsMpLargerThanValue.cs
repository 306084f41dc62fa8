using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether the owner's MP is above (or at) the value.</summary>
public sealed class IsMpLargerThanValue : ConditionTask
{
    public bool EqualIncluded { get; set; }

    public LuaLong Value { get; set; }

    protected override Status OnCheck(Blackboard blackboard)
    {
        if (AIOwner.Of(blackboard).Life is not { } life)
        {
            return Status.Failure;
        }

        return (EqualIncluded ? life.MP >= Value : life.MP > Value) ? Status.Success : Status.Failure;
    }
}
