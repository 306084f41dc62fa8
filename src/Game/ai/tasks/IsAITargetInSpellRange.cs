using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Whether the spell or chase target's body is within the chosen ability's range around the owner's body.</summary>
public sealed class IsAITargetInSpellRange : ConditionTask
{
    public MonsterAITargetType TargetType { get; set; }

    protected override Status OnCheck(Blackboard blackboard)
    {
        var board = AIOwner.Blackboard(blackboard);
        if (TargetType is not (MonsterAITargetType.SpellTarget or MonsterAITargetType.ChaseTarget))
        {
            throw AITargets.Invalid(TargetType);
        }

        var target = AITargets.Get(board.MonsterAI, TargetType);
        if (target is null || board.NextAbility is not { } ability)
        {
            return Status.Failure;
        }

        return AITargets.IsInReach(board.MonsterAI, target, FScalar.FromFloat(ability.SpellRange)) ? Status.Success : Status.Failure;
    }
}
