using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Chooses the ability the current HP stage names; past the last stage it fails without an error.</summary>
public sealed class SelectNextAbilityByHpPercents : ActionTask
{
    protected override void OnExecute(Blackboard blackboard)
    {
        var board = AIOwner.Blackboard(blackboard);
        board.NextAbility = null;
        int stage = board.HpPercentsIndex;
        if (stage < 0 || board.HpPercentsAbilities is not { } positions || stage >= positions.Count)
        {
            EndAction(false);
            return;
        }

        EndAction(AbilityChoice.TryChoose(board, AbilityList.Of(board.MonsterAI), board.HpPercentsAbilities![board.HpPercentsIndex]));
    }
}
