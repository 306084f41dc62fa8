/*
 * Decides in one tree run what the monster does next, and stays for another update only while it
 * is stunned. The tree prefers a spell target and looks for a chase target only when that branch
 * fails. OnUpdate then turns the target fields into a change of state.
 */
using Client.Ai.Tasks;
using Client.Combat;
using yvLockstep;

namespace Client.Ai.Monster;

/// <summary>Keeps or finds a spell target, else a chase target, and hands over to casting, chasing or patrolling.</summary>
public class MonsterSelectTargetState : MonsterAITreeState
{
    public override void InitBehaviourTree()
    {
        var root = Root<BTSelector>("selSelectTarget");
        var spell = Selector(root, "selSelectSpellTarget");
        var check = Sequencer(spell, "seqCheckSpellTarget");
        // The present target is kept only if all three checks hold; otherwise the next branch
        // clears it and searches again.
        Cond(check, new HasAITarget { TargetType = MonsterAITargetType.SpellTarget });
        Cond(check, new IsAITargetAvailable { TargetType = MonsterAITargetType.SpellTarget });
        Cond(check, new IsAITargetInSpellRange { TargetType = MonsterAITargetType.SpellTarget });
        var select = Sequencer(spell, "seqSelectSpellTarget");
        Act(select, new ResetAITarget { TargetType = MonsterAITargetType.SpellTarget });
        Act(select, new SelectAITargetBySpellRange { TargetType = MonsterAITargetType.SpellTarget, TargetCampTypes = { MonsterAITargetCampType.Enemy } });
        var chase = Sequencer(root, "seqSelectChaseTarget");
        Act(chase, new ResetAITarget { TargetType = MonsterAITargetType.ChaseTarget });
        Act(chase, new SelectAITargetByVision { TargetType = MonsterAITargetType.ChaseTarget, TargetCampTypes = { MonsterAITargetCampType.Enemy } });
    }

    protected override void OnUpdate()
    {
        if (!RunTreeUntilCast())
        {
            return;
        }

        var ai = OwnerAI!;
        // Without a movement component the comparison with null is false, so a monster that cannot
        // walk patrols even though it has a chase target.
        if (ai.ChaseTarget is not null && ai.GetComponent<LMovement>()?.Speed > FScalar.zero && !IsInLifeState(DisableMove))
        {
            ChangeState(LMonsterAI.ChaseState);
        }
        else
        {
            ChangeState(LMonsterAI.PatrolState);
        }
    }
}
