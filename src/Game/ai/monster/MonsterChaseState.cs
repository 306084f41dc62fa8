/*
 * Runs a tree each update that drops a lost chase target, walks after a valid one, or turns it
 * into the spell target once it is in range. The tree leaves its result in the AI's target fields,
 * and OnUpdate reads them afterwards to pick the next state. A spell target leads to the cast
 * inside RunTreeUntilCast; an empty chase target leads back to target selection.
 */
using Client.Ai.Tasks;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>Walks towards the chase target until it is in spell range, then makes it the spell target.</summary>
public class MonsterChaseState : MonsterAITreeState
{
    public override void InitBehaviourTree()
    {
        var root = Root<BTSequencer>("seqChaseRoot");
        Cond(Not(root), new IsInLifeState { StateName = DisableMove });
        var check = Selector(root, "selCheckChaseTarget");
        var keep = Sequencer(check, "seqCheckChaseTarget");
        Cond(keep, new HasAITarget { TargetType = MonsterAITargetType.ChaseTarget });
        Cond(keep, new IsAITargetAvailable { TargetType = MonsterAITargetType.ChaseTarget });
        Cond(keep, new IsAITargetInSight { TargetType = MonsterAITargetType.ChaseTarget });
        // The inverter turns a successful reset into a failure, which ends the root sequence
        // before the chase branch.
        Act(Not(check), new ResetAITarget { TargetType = MonsterAITargetType.ChaseTarget });
        var chase = Selector(root, "selChase");
        var arrived = Sequencer(chase, "seqChaseArrived");
        Cond(arrived, new IsAITargetInSpellRange { TargetType = MonsterAITargetType.ChaseTarget });
        List(arrived, new ResetMovement(), new SetSpellTarget(), new ResetAITarget { TargetType = MonsterAITargetType.ChaseTarget });
        Act(chase, new Chase());
    }

    protected override void OnEnter()
    {
        // RunTreeUntilCast starts a cast on a non-null spell target, so one left over would skip
        // the chase.
        OwnerAI!.SpellTarget = null;
        base.OnEnter();
    }

    protected override void OnUpdate()
    {
        if (RunTreeUntilCast() && OwnerAI!.ChaseTarget is null)
        {
            ChangeState(LMonsterAI.SelectTargetState);
        }
    }

    protected override void OnExit()
    {
        base.OnExit();
        OwnerAI!.ChaseTarget = null;
        StopWalking();
    }
}
