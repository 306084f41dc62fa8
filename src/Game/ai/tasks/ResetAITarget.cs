/*
 * Writes null through AITargets.Set into the target that TargetType picks, and succeeds whether or
 * not one was held.
 */
using Client.Ai.Monster;
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Clears the target the type names.</summary>
public sealed class ResetAITarget : ActionTask
{
    public MonsterAITargetType TargetType { get; set; }

    protected override void OnExecute(Blackboard blackboard)
    {
        var ai = AIOwner.Of(blackboard);
        // Checked before Set, so an undefined type throws with no target changed.
        if (!AITargets.IsDefined(TargetType))
        {
            throw this.Abandon(AITargets.Invalid(TargetType));
        }

        AITargets.Set(ai, TargetType, null);
        EndAction(true);
    }
}
