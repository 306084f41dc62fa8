using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Heads the owner towards the follow target; standing on it stops the owner.</summary>
public sealed class Follow : ActionTask
{
    protected override void OnExecute(Blackboard blackboard)
    {
        var ai = AIOwner.Of(blackboard);
        if (ai.FollowTarget is { } target && AIOwner.TryPosition(target, out var to) && AIOwner.TryPosition(ai, out var from)
            && AIOwner.Movement(ai) is { } movement)
        {
            movement.Dir = (to - from).normalized;
        }

        EndAction(true);
    }
}
