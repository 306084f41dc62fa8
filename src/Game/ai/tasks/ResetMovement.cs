/*
 * Zeroes the direction of the owner's movement; an owner without a movement is left alone and the
 * task still succeeds.
 */
using yvLockstep;

namespace Client.Ai.Tasks;

/// <summary>Stops the owner.</summary>
public sealed class ResetMovement : ActionTask
{
    protected override void OnExecute(Blackboard blackboard)
    {
        if (AIOwner.Movement(AIOwner.Of(blackboard)) is { } movement)
        {
            movement.Dir = FVector2.zero;
        }

        EndAction(true);
    }
}
