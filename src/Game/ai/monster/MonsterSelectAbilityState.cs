using Client.Ai.Tasks;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>Chooses the next ability, trying again every frame until one can be cast.</summary>
public class MonsterSelectAbilityState : MonsterAITreeState
{
    public override void InitBehaviourTree() => Act(Root<BTSequencer>("seqSelectAbility"), new SelectNextAbility());

    protected override void OnUpdate()
    {
        UpdateTree();
        if (Board.NextAbility is not null)
        {
            ChangeState(LMonsterAI.SelectTargetState);
        }
    }
}
