using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Choosing the ability at one position, and running a choice that calls into the scripts.</summary>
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

    /// <summary>
    /// Runs a choice; a script error ends the action before it leaves, so that the next run chooses afresh instead of
    /// finding the action still running and waiting on it for ever.
    /// </summary>
    public static bool Guarded<T>(T action, MonsterAIBlackboard blackboard, Func<T, MonsterAIBlackboard, bool> choose)
        where T : ActionTask
    {
        try
        {
            return choose(action, blackboard);
        }
        catch
        {
            action.EndAction(false);
            throw;
        }
    }
}
