using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Chooses the ability at a fixed position when it can be cast now.</summary>
public sealed class SelectNextAbilityByIndex : ActionTask
{
    public int AbilityIndex { get; set; }

    protected override void OnExecute(Blackboard blackboard)
    {
        var board = AIOwner.Blackboard(blackboard);
        board.NextAbility = null;
        EndAction(AbilityChoice.TryChoose(board, AbilityList.Of(board.MonsterAI), AbilityIndex));
    }
}
