/*
 * Releases the previous choice, then steps round the ability list from the last index until
 * AcceptableAt returns an ability; an empty list fails.
 */
using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Chooses the next castable ability after the one chosen last, going round the list once.</summary>
public sealed class SelectNextAbility : ActionTask
{
    protected override void OnExecute(Blackboard blackboard)
    {
        var board = AIOwner.Blackboard(blackboard);
        AbilityList.Release(board);
        EndAction(Choose(board));
    }

    private static bool Choose(MonsterAIBlackboard board)
    {
        var abilities = AbilityList.Of(board.MonsterAI);
        int n = abilities.Count;
        for (int tries = 0; tries < n; tries++)
        {
            int k = (board.LastAbilityIndex + 1) % n;
            // The remainder keeps the dividend's sign: with n = 3, a last index of 2 gives 0, but
            // -3 gives -2.
            if (k < 0)
            {
                k = 0;
            }

            // Stored for rejected positions too, so the next try moves on.
            board.LastAbilityIndex = k;
            board.NextAbilityIndex = k;
            if (abilities.AcceptableAt(k) is { } ability)
            {
                board.NextAbility = ability;
                return true;
            }
        }

        return false;
    }
}
