using Client.Ai.Monster;

namespace Client.Ai.Tasks;

/// <summary>Choosing the ability at one position.</summary>
internal static class AbilityChoice
{
    /// <summary>Both indexes move to the position, and the record is kept when acceptable.</summary>
    public static bool TryChoose(MonsterAIBlackboard blackboard, in AbilityList abilities, int position)
    {
        if (position < 0 || position >= abilities.Count)
        {
            return false;
        }

        blackboard.LastAbilityIndex = position;
        blackboard.NextAbilityIndex = position;
        blackboard.NextAbility = abilities.AcceptableAt(position);
        return blackboard.NextAbility is not null;
    }
}
