using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether the owner's HP percentage is below (or at) the threshold of the current HP stage.</summary>
public sealed class IsHpLessThanHpPercents : ConditionTask
{
    public bool EqualIncluded { get; set; }

    protected override Status OnCheck(Blackboard blackboard)
    {
        var board = AIOwner.Blackboard(blackboard);
        int stage = board.HpPercentsIndex;
        if (stage < 0 || board.HpPercents is not { } thresholds || stage >= thresholds.Count || board.MonsterAI.Life is not { } life)
        {
            return Status.Failure;
        }

        LuaLong threshold = thresholds[stage];
        var percent = AIOwner.Percent(life.HP, life.MaxHP);
        return (EqualIncluded ? percent <= threshold : percent < threshold) ? Status.Success : Status.Failure;
    }
}
