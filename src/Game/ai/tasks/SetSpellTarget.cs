using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Makes the chase target the spell target, also when there is none.</summary>
public sealed class SetSpellTarget : ActionTask
{
    protected override void OnExecute(Blackboard blackboard)
    {
        var ai = AIOwner.Of(blackboard);
        ai.SpellTarget = ai.ChaseTarget;
        EndAction(true);
    }
}
