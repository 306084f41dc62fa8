/*
 * Turns the owner's life into a percentage through AIOwner.Percent and compares it with the set
 * limit; an owner without a life fails.
 */
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether the owner's HP percentage is above (or at) the percent.</summary>
public sealed class IsHpLargerThan : ConditionTask
{
    /// <summary>
    /// At a limit of 50, exactly 50 percent passes only when this is true.
    /// </summary>
    public bool EqualIncluded { get; set; }

    public LuaLong Percent { get; set; }

    protected override Status OnCheck(Blackboard blackboard)
    {
        if (AIOwner.Of(blackboard).Life is not { } life)
        {
            return Status.Failure;
        }

        var percent = AIOwner.Percent(life.HP, life.MaxHP);
        return (EqualIncluded ? percent >= Percent : percent > Percent) ? Status.Success : Status.Failure;
    }
}
