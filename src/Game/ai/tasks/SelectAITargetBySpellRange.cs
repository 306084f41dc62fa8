using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Chooses the nearest enemy within the chosen ability's range, or within 5 while no ability is chosen.</summary>
public sealed class SelectAITargetBySpellRange : SelectAITargetByRadius
{
    private static readonly FScalar _unchosenRange = FScalar.FromInt32(5);

    public override FScalar GetRadius(MonsterAIBlackboard blackboard)
    {
        ArgumentNullException.ThrowIfNull(blackboard);
        return blackboard.NextAbility is { } ability ? FScalar.FromFloat(ability.SpellRange) : _unchosenRange;
    }
}
