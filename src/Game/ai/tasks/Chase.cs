using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Heads the owner towards the chase target while it is farther than the radius; nearer, the heading stays.</summary>
public sealed class Chase : ActionTask
{
    public FScalar radius;

    protected override void OnExecute(Blackboard blackboard)
    {
        var ai = AIOwner.Of(blackboard);
        if (ai.ChaseTarget is { } target && AIOwner.TryPosition(target, out var to) && AIOwner.TryPosition(ai, out var from)
            && AIOwner.Movement(ai) is { } movement)
        {
            var d = to - from;
            if (d.magnitude > radius)
            {
                movement.Dir = d.normalized;
            }
        }

        EndAction(true);
    }
}
