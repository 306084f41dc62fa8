/*
 * Counts a frame timer on the blackboard down and then asks for ability selection, putting the
 * model back to its local zero position on each waiting frame and once more on exit.
 */
using System.Numerics;
using Client.Combat;

namespace Client.Ai.Monster;

/// <summary>Waits out the born animation, holding the model at its local origin.</summary>
public class MonsterBornState : MonsterAIState
{
    protected override void OnEnter()
    {
        if (OwnerAI!.BornAnimationTime > 0)
        {
            Board.BornAnimationTimer = OwnerAI.BornAnimationTime;
        }
    }

    protected override void OnUpdate()
    {
        // The test comes before the decrement: a time of 3 waits for three updates and leaves on
        // the fourth.
        if (Board.BornAnimationTimer < 1)
        {
            ChangeState(LMonsterAI.SelectAbilityState);
            return;
        }

        ResetModel();
        Board.BornAnimationTimer -= 1;
    }

    protected override void OnExit()
    {
        if (OwnerAI!.GetComponent<LMonster>() is { } monster)
        {
            monster.BornAnimation = null;
        }

        ResetModel();
    }

    private void ResetModel()
    {
        if (OwnerAI!.GetComponent<LMonster>()?.View?.model is { } model && model.Transform.LocalPosition != Vector3.Zero)
        {
            model.Transform.LocalPosition = Vector3.Zero;
        }
    }
}
